using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Which node a window point lands on: the topmost visible, touchable one, children before their parent and later
/// siblings before earlier ones (sorting order first). A component is hit only through its children unless it is
/// <see cref="UiComponent.Opaque"/> or has a click action of its own (a list item, a mask over the window); a
/// clipping component is not hit outside its rectangle, nor are its children.
/// </summary>
internal static class UiHitTest
{
    public static UiNode? At(UiRoot root, Vector2 p) =>
        root.Visible && root.Touchable && root.StageRect.Contains(p) ? Node(root, root.StageTransform, p) : null;

    static UiNode? Node(UiNode n, in UiTransform parent, Vector2 p)
    {
        if (!n.Visible || !n.Touchable || n.IsDisposed) return null;
        var t = n is UiRoot ? parent : parent.Child(n);
        var rect = t.Map(new RectF(0, 0, n.Width, n.Height));
        if (n is UiComponent c)
        {
            if (c.ClipChildren && !rect.Contains(p)) return null;
            for (int i = c.NumChildren - 1; i >= 0; i--)
                if (Node(c.GetChildAt(i), t, p) is { } hit) return hit;
            return (c.Opaque || c.OnClick != null) && rect.Contains(p) ? c : null;
        }
        return rect.Contains(p) ? n : null;
    }

    /// <summary>The node a click on <paramref name="hit"/> belongs to: the nearest with a click action, or a button.</summary>
    public static UiNode? Clickable(UiNode? hit)
    {
        for (var n = hit; n != null && n is not UiRoot; n = n.Parent)
            if (n.OnClick != null || n is UiButton) return n;
        return null;
    }

    /// <summary>The nearest list that can scroll, from <paramref name="hit"/> up.</summary>
    public static UiList? Scroller(UiNode? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
            if (n is UiList { MaxScrollY: > 0 } l) return l;
        return null;
    }
}
