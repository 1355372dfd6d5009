/*
 * Runs a vertical scroll view as a begin/end pair around its content calls. The layout event
 * records an entry and makes its content the current group; later events fetch that entry, apply
 * input to the offset, then shift the content by it. The caller keeps the offset and must pass the
 * returned value back next time, while the entry holds it only until the bar is drawn.
 */
using System.Numerics;

namespace Engine;

public static partial class GuiLayout
{
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GuiOption[] options) =>
        BeginScrollView(scrollPosition, null, null, options);

    /// <summary>
    /// Starts a vertical scroll view that takes the room its group offers. Returns the scroll position, clamped to
    /// the content and changed by the wheel, the bar and its thumb. Elements until <see cref="EndScrollView"/> go
    /// into the view's content.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, GuiStyle? horizontalScrollbar, GuiStyle? verticalScrollbar, params GuiOption[] options)
    {
        var parent = Current();
        if (parent == null) return scrollPosition;
        var bar = verticalScrollbar ?? Gui.Skin.VerticalScrollbar;
        // Taken before the layout branch so that every event uses up the same number of ids and
        // later controls keep theirs.
        int id = Gui.NextControlId();
        ScrollEntry view;
        if (IsLayout)
        {
            view = new ScrollEntry(bar) { ExpandW = true, ExpandH = true };
            view.Apply(options);
            parent.Add(view);
            stack.Push(view.Content);
            // Sizes are not computed yet, so the offset goes back unclamped.
            return scrollPosition;
        }
        view = parent.Next() as ScrollEntry ?? new ScrollEntry(bar);
        view.Content.ResetCursor();
        // Must run before the groups are pushed, because the view and bar rectangles are in the
        // parent's coordinates.
        var pos = HandleScrollInput(id, view, scrollPosition);
        view.Scroll = pos;
        view.ControlId = id;
        Gui.PushGroup(view.ViewRect, true);
        Gui.PushGroup(new RectF(-pos.X, -pos.Y, view.Content.Rect.Width, view.Content.Rect.Height), false);
        stack.Push(view.Content);
        return pos;
    }

    public static void EndScrollView()
    {
        if (stack.Count == 0) return;
        var content = stack.Peek();
        // Leaves the stack alone unless the innermost group is a scroll view's content.
        if (content.Owner is not ScrollEntry view) return;
        stack.Pop();
        if (IsLayout) return;
        // Undoes both pushes first, so the bar is drawn unscrolled in the parent's coordinates.
        Gui.PopGroup();
        Gui.PopGroup();
        DrawScrollbar(view);
    }

    /// <summary>
    /// Content 800 high in a 200 high view allows 0 to 600; shorter content, or a NaN offset, gives
    /// 0. X is forced to 0.
    /// </summary>
    static Vector2 Clamp(ScrollEntry v, Vector2 p)
    {
        float maxY = MathF.Max(0, v.Content.Rect.Height - v.ViewRect.Height);
        float y = float.IsNaN(p.Y) ? 0 : Math.Clamp(p.Y, 0, maxY);
        return new Vector2(0, y);
    }

    static Vector2 HandleScrollInput(int id, ScrollEntry v, Vector2 pos)
    {
        pos = Clamp(v, pos);
        var e = Gui.CurrentEvent;
        var barRect = v.BarRect;
        switch (e.Type)
        {
            case GuiEventType.ScrollWheel:
                if (Gui.MouseInsideLocal(v.Rect))
                {
                    pos.Y -= e.Delta.Y * 40f;
                    e.Use();
                }
                break;
            case GuiEventType.MouseDown:
                if (e.Button == 0 && v.NeedsBar && Gui.MouseInsideLocal(barRect))
                {
                    var thumb = ThumbRect(v, pos);
                    if (thumb.Contains(Gui.LocalMouse)) Gui.SetHot(id);
                    else pos.Y += (Gui.LocalMouse.Y < thumb.Y ? -1 : 1) * v.ViewRect.Height;
                    e.Use();
                }
                break;
            case GuiEventType.MouseDrag:
                // Only the hot id is checked, so a drag goes on when the pointer leaves the bar.
                if (Gui.HotControl == id)
                {
                    float track = barRect.Height - ThumbRect(v, pos).Height;
                    float range = v.Content.Rect.Height - v.ViewRect.Height;
                    // Scales thumb travel to content travel: with a track of 150 and a range of
                    // 600, 10 pixels of drag scroll 40.
                    if (track > 0) pos.Y += e.Delta.Y * range / track;
                    e.Use();
                }
                break;
            case GuiEventType.MouseUp:
                if (Gui.HotControl == id)
                {
                    Gui.ClearHot(id);
                    e.Use();
                }
                break;
        }
        return Clamp(v, pos);
    }

    /// <summary>
    /// A 200 high bar and view with 800 of content give a 50 high thumb; at offset 300 of 600 it
    /// sits 75 below the bar's top. The height stays at least 20, or the bar's own height if that
    /// is less.
    /// </summary>
    static RectF ThumbRect(ScrollEntry v, Vector2 pos)
    {
        var bar = v.BarRect;
        float contentH = MathF.Max(1, v.Content.Rect.Height);
        float h = MathF.Max(MathF.Min(bar.Height, 20), bar.Height * MathF.Min(1, v.ViewRect.Height / contentH));
        float range = contentH - v.ViewRect.Height;
        float t = range > 0 ? pos.Y / range : 0;
        var thumbStyle = Gui.Skin.VerticalScrollbarThumb;
        float w = thumbStyle.FixedWidth > 0 ? MathF.Min(thumbStyle.FixedWidth, bar.Width) : bar.Width;
        float x = bar.X + (bar.Width - w) / 2;
        return new RectF(x, bar.Y + (bar.Height - h) * t, w, h);
    }

    static void DrawScrollbar(ScrollEntry v)
    {
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint || !v.NeedsBar) return;
        Gui.DrawBox(v.BarRect, v.BarStyle, false, false);
        var thumb = ThumbRect(v, v.Scroll);
        bool hover = Gui.MouseInsideLocal(thumb);
        Gui.DrawBox(thumb, Gui.Skin.VerticalScrollbarThumb, hover, Gui.HotControl == v.ControlId);
    }
}
