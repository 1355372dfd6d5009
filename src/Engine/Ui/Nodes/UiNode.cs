using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// One element of the retained UI tree. Positions and sizes are in UI units (the root's design pixels): x right,
/// y down, from the top-left corner of the parent. A node is scaled about its pivot (0..1 of its size); its
/// children are scaled with it. Hidden nodes draw nothing and take no clicks, nor do their children; alpha
/// multiplies down the tree. Siblings are kept in <see cref="SortingOrder"/> order (equal orders in the order they
/// were added): later siblings draw over earlier ones and are hit first.
/// </summary>
public abstract class UiNode
{
    float x, y, width, height;
    float pivotX, pivotY, scaleX = 1, scaleY = 1;
    float alpha = 1;
    int sortingOrder;
    internal int addOrder;

    protected UiNode(string name = "")
    {
        Name = name ?? "";
    }

    public string Name { get; set; }

    /// <summary>What the node is, as the tree dump names it.</summary>
    public abstract UiNodeKind Kind { get; }

    public UiComponent? Parent { get; internal set; }

    /// <summary>True once <see cref="Dispose"/> ran: the node has left the tree for good.</summary>
    public bool IsDisposed { get; private set; }

    public float X { get => x; set => SetPosition(value, y); }
    public float Y { get => y; set => SetPosition(x, value); }
    public Vector2 Position => new(x, y);

    public float Width { get => width; set => SetSize(value, height); }
    public float Height { get => height; set => SetSize(width, value); }
    public Vector2 Size => new(width, height);

    public void SetPosition(float newX, float newY)
    {
        x = Finite(newX);
        y = Finite(newY);
    }

    /// <summary>Resizes the node; children with a <see cref="UiRelation"/> follow the change.</summary>
    public void SetSize(float newWidth, float newHeight)
    {
        newWidth = MathF.Max(0, Finite(newWidth));
        newHeight = MathF.Max(0, Finite(newHeight));
        float dw = newWidth - width, dh = newHeight - height;
        if (dw == 0 && dh == 0) return;
        width = newWidth;
        height = newHeight;
        OnSizeChanged(dw, dh);
    }

    /// <summary>Called after the size changed by (dw, dh).</summary>
    protected virtual void OnSizeChanged(float dw, float dh) { }

    /// <summary>How the node follows its parent's size changes.</summary>
    public UiRelation Relation { get; set; }

    public float PivotX => pivotX;
    public float PivotY => pivotY;

    /// <summary>The point scaling keeps in place, in 0..1 of the node's size (0, 0 is the top-left corner).</summary>
    public void SetPivot(float px, float py)
    {
        pivotX = Finite(px);
        pivotY = Finite(py);
    }

    public float ScaleX => scaleX;
    public float ScaleY => scaleY;

    public void SetScale(float sx, float sy)
    {
        scaleX = Finite(sx, 1);
        scaleY = Finite(sy, 1);
    }

    public bool Visible { get; set; } = true;

    /// <summary>Opacity, 0..1; a node's drawn alpha is its own times its parents'.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(Finite(value, 1), 0, 1);
    }

    /// <summary>Whether the node takes clicks (a component that does not takes none for its children either).</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>Among siblings: higher draws later (on top) and is hit first; equal orders keep the order of adding.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            Parent?.SortChildren();
        }
    }

    /// <summary>
    /// Runs when a click lands on this node or on a descendant without a click action of its own. Setting it
    /// replaces the earlier action. The click runs in a guard that reports an exception to the engine log.
    /// </summary>
    public Action? OnClick { get; set; }

    /// <summary>Visible itself and through every parent up to the root it hangs on.</summary>
    public bool VisibleInTree
    {
        get
        {
            for (UiNode? n = this; n != null; n = n.Parent)
            {
                if (!n.Visible || n.IsDisposed) return false;
                if (n is UiRoot) return true;
            }
            return false;
        }
    }

    /// <summary>The root this node hangs on, or null while it is not in the tree.</summary>
    public UiRoot? Root
    {
        get
        {
            UiNode n = this;
            while (n.Parent != null) n = n.Parent;
            return n as UiRoot;
        }
    }

    /// <summary>The node's rectangle on the window (window coordinates, y down), scales and the content scale applied.</summary>
    public RectF ScreenRect => TransformToScreen().Map(new RectF(0, 0, width, height));

    /// <summary>A point of the node (UI units from its top-left corner) on the window.</summary>
    public Vector2 LocalToScreen(Vector2 local) => TransformToScreen().Map(local);

    /// <summary>The part of <see cref="ScreenRect"/> that clipping parents (lists) leave visible.</summary>
    public RectF VisibleScreenRect
    {
        get
        {
            var r = ScreenRect;
            for (var p = Parent; p != null; p = p.Parent)
                if (p.ClipChildren) r = r.Intersect(p.ScreenRect);
            return r;
        }
    }

    internal UiTransform TransformToScreen()
    {
        var parent = Parent != null ? Parent.TransformToScreen() : this is UiRoot root ? root.StageTransform : UiTransform.Identity;
        return this is UiRoot ? parent : parent.Child(this);
    }

    /// <summary>Sizes the node to the root and puts it at the root's top-left corner (see <see cref="UiRoot.Instance"/>).</summary>
    public void MakeFullScreen()
    {
        var root = UiRoot.Instance;
        SetPosition(0, 0);
        SetSize(root.Width, root.Height);
    }

    /// <summary>Changes the alpha to <paramref name="to"/> over <paramref name="seconds"/> of real time; a running fade of this node stops.</summary>
    public UiTween FadeTo(float to, float seconds, Action? onComplete = null) =>
        UiTweens.Start(this, UiTweenKind.Alpha, Alpha, Math.Clamp(to, 0, 1), seconds, onComplete);

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    /// <summary>Takes the node (and its children) out of the tree for good and stops its tweens.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        RemoveFromParent();
        IsDisposed = true;
        UiTweens.KillAll(this);
        OnDisposed();
    }

    protected virtual void OnDisposed() { }

    /// <summary>The text the tree dump shows for the node, if it shows one.</summary>
    internal virtual string? DumpText => null;

    public override string ToString() => $"{Kind}({Name})";

    static float Finite(float v, float fallback = 0) => float.IsFinite(v) ? v : fallback;
}
