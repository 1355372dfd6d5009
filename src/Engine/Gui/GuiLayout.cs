using System.Numerics;

namespace Engine;

/// <summary>A size request of a layout element.</summary>
public readonly struct GuiOption
{
    internal enum Kind : byte { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }

    internal readonly Kind What;
    internal readonly float Value;

    GuiOption(Kind k, float v)
    {
        What = k;
        Value = v;
    }

    public static GuiOption Width(float v) => new(Kind.Width, v);
    public static GuiOption Height(float v) => new(Kind.Height, v);
    public static GuiOption MinWidth(float v) => new(Kind.MinWidth, v);
    public static GuiOption MaxWidth(float v) => new(Kind.MaxWidth, v);
    public static GuiOption MinHeight(float v) => new(Kind.MinHeight, v);
    public static GuiOption MaxHeight(float v) => new(Kind.MaxHeight, v);
    public static GuiOption ExpandWidth(bool v) => new(Kind.ExpandWidth, v ? 1 : 0);
    public static GuiOption ExpandHeight(bool v) => new(Kind.ExpandHeight, v ? 1 : 0);
}

/// <summary>
/// Automatic layout on top of <see cref="Gui"/>. In the layout event every call records what it needs; at the end
/// of an area the rectangles are computed; in the later events of the frame the same calls, in the same order,
/// get their rectangles back. Groups stack vertically or horizontally; scroll views hold a vertical group of any
/// height.
/// </summary>
public static class GuiLayout
{
    static readonly List<LayoutGroup> roots = new();
    static readonly Stack<LayoutGroup> stack = new();
    static int rootCursor;
    static GuiEventType eventType;
    static bool warnedNoArea;

    /// <summary>Default gap between two elements of a group.</summary>
    public const float Spacing = 2;

    internal static void ResetState()
    {
        roots.Clear();
        stack.Clear();
        rootCursor = 0;
        warnedNoArea = false;
    }

    internal static void BeginEvent(GuiEventType type)
    {
        eventType = type;
        stack.Clear();
        rootCursor = 0;
        if (type == GuiEventType.Layout) roots.Clear();
    }

    internal static void EndEvent() => stack.Clear();

    static bool IsLayout => eventType == GuiEventType.Layout;

    // ---------------- areas and groups ----------------

    public static void BeginArea(RectF rect)
    {
        LayoutGroup root;
        if (IsLayout)
        {
            root = new LayoutGroup(false) { FixedSize = rect.Size };
            roots.Add(root);
        }
        else
        {
            root = rootCursor < roots.Count ? roots[rootCursor] : new LayoutGroup(false) { FixedSize = rect.Size };
            rootCursor++;
            root.ResetCursor();
        }
        stack.Push(root);
        Gui.PushGroup(rect, true);
    }

    public static void EndArea()
    {
        if (stack.Count == 0) return;
        LayoutGroup? root = null;
        while (stack.Count > 0)
        {
            root = stack.Pop();
            if (root.FixedSize != null) break;
        }
        Gui.PopGroup();
        if (IsLayout && root?.FixedSize is { } size) root.Layout(size);
    }

    public static void BeginVertical(params GuiOption[] options) => BeginGroup(false, options);
    public static void EndVertical() => EndGroup();
    public static void BeginHorizontal(params GuiOption[] options) => BeginGroup(true, options);
    public static void EndHorizontal() => EndGroup();

    static void BeginGroup(bool horizontal, GuiOption[] options)
    {
        var parent = Current();
        if (parent == null) return;
        LayoutGroup g;
        if (IsLayout)
        {
            g = new LayoutGroup(horizontal) { ExpandW = true };
            g.Apply(options);
            parent.Add(g);
        }
        else
        {
            g = parent.Next() as LayoutGroup ?? new LayoutGroup(horizontal);
            g.ResetCursor();
        }
        stack.Push(g);
    }

    static void EndGroup()
    {
        if (stack.Count > 1 && stack.Peek().FixedSize == null) stack.Pop();
    }

    static LayoutGroup? Current()
    {
        if (stack.Count > 0) return stack.Peek();
        if (!warnedNoArea)
        {
            warnedNoArea = true;
            EngineLog.Warning("GUI layout element used outside of an area; it is not shown");
        }
        return null;
    }

    /// <summary>
    /// In the layout event, records <paramref name="entry"/> (made only then); in later events gets the matching
    /// entry's rectangle (in the current area's coordinates). <paramref name="key"/> (a label's or button's text)
    /// lets a list that lost entries at its head between the layout and this event still find each entry's own place.
    /// </summary>
    static RectF Place(LayoutGroup g, LayoutEntry? entry, object? key)
    {
        if (IsLayout)
        {
            if (entry != null)
            {
                entry.Key = key;
                g.Add(entry);
            }
            return default;
        }
        return LastRect = g.Next(key)?.Rect ?? default;
    }

    /// <summary>The rectangle the last element got outside the layout event (area coordinates): for tests and tools.</summary>
    internal static RectF LastRect { get; private set; }

    // ---------------- elements ----------------

    public static void Space(float pixels)
    {
        var g = Current();
        if (g == null) return;
        LayoutEntry? e = null;
        if (IsLayout)
            e = g.Horizontal
                ? new LayoutEntry { MinW = pixels, PrefW = pixels, MaxW = pixels }
                : new LayoutEntry { MinH = pixels, PrefH = pixels, MaxH = pixels };
        Place(g, e, null);
    }

    public static void FlexibleSpace()
    {
        var g = Current();
        if (g == null) return;
        LayoutEntry? e = null;
        if (IsLayout) e = g.Horizontal ? new LayoutEntry { ExpandW = true } : new LayoutEntry { ExpandH = true };
        Place(g, e, null);
    }

    public static bool Button(string text, params GuiOption[] options) => Button(text, null, options);

    public static bool Button(string text, GuiStyle? style, params GuiOption[] options)
    {
        style ??= Gui.Skin.Button;
        var g = Current();
        if (g == null) return false;
        if (IsLayout)
        {
            var size = Gui.CalcSize(text, style);
            // A button does not shrink below its text unless asked to.
            var e = new LayoutEntry { MinW = size.X, PrefW = size.X, PrefH = size.Y, MinH = size.Y, ExpandW = style.StretchWidth, ExpandH = style.StretchHeight };
            e.ApplyStyle(style);
            e.Apply(options);
            Place(g, e, text);
            Gui.NextControlId();
            return false;
        }
        return Gui.Button(Place(g, null, text), text, style);
    }

    public static void Label(string text, params GuiOption[] options) => Label(text, null, options);

    public static void Label(string text, GuiStyle? style, params GuiOption[] options)
    {
        style ??= Gui.Skin.Label;
        var g = Current();
        if (g == null) return;
        if (IsLayout)
        {
            var size = Gui.CalcSize(text, style);
            var e = new LayoutEntry { PrefW = size.X, PrefH = size.Y, MinH = style.WordWrap ? 0 : size.Y, ExpandW = true };
            if (style.WordWrap)
            {
                e.MinW = 0;
                var s = style;
                e.HeightForWidth = w => Gui.CalcSize(text, s, w).Y;
            }
            e.ApplyStyle(style);
            e.Apply(options);
            Place(g, e, text);
            return;
        }
        Gui.Label(Place(g, null, text), text, style);
    }

    public static void Box(string text, params GuiOption[] options)
    {
        var s = Gui.Skin.Box;
        var g = Current();
        if (g == null) return;
        if (IsLayout)
        {
            var size = Gui.CalcSize(text, s);
            var e = new LayoutEntry { PrefW = size.X, PrefH = size.Y, MinH = size.Y, ExpandW = true };
            e.Apply(options);
            Place(g, e, text);
            return;
        }
        Gui.Box(Place(g, null, text), text, s);
    }

    // ---------------- scroll view ----------------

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
        int id = Gui.NextControlId();
        ScrollEntry view;
        if (IsLayout)
        {
            view = new ScrollEntry(bar) { ExpandW = true, ExpandH = true };
            view.Apply(options);
            parent.Add(view);
            stack.Push(view.Content);
            return scrollPosition;
        }
        view = parent.Next() as ScrollEntry ?? new ScrollEntry(bar);
        view.Content.ResetCursor();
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
        if (content.Owner is not ScrollEntry view) return;
        stack.Pop();
        if (IsLayout) return;
        Gui.PopGroup();
        Gui.PopGroup();
        DrawScrollbar(view);
    }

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
                if (Gui.HotControl == id)
                {
                    float track = barRect.Height - ThumbRect(v, pos).Height;
                    float range = v.Content.Rect.Height - v.ViewRect.Height;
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

    // ---------------- layout model ----------------

    internal class LayoutEntry
    {
        public float MinW, PrefW, MaxW = float.PositiveInfinity;
        public float MinH, PrefH, MaxH = float.PositiveInfinity;
        public bool ExpandW, ExpandH;
        public Func<float, float>? HeightForWidth;
        public RectF Rect;
        /// <summary>What the element showed when it was laid out (its text), to find it again in later events.</summary>
        public object? Key;

        public void ApplyStyle(GuiStyle s)
        {
            if (s.FixedWidth > 0) { MinW = PrefW = MaxW = s.FixedWidth; ExpandW = false; }
            if (s.FixedHeight > 0) { MinH = PrefH = MaxH = s.FixedHeight; ExpandH = false; }
        }

        public void Apply(GuiOption[] options)
        {
            foreach (var o in options)
            {
                switch (o.What)
                {
                    case GuiOption.Kind.Width: MinW = PrefW = MaxW = o.Value; ExpandW = false; break;
                    case GuiOption.Kind.Height: MinH = PrefH = MaxH = o.Value; ExpandH = false; break;
                    case GuiOption.Kind.MinWidth: MinW = o.Value; if (MaxW < MinW) MaxW = MinW; break;
                    case GuiOption.Kind.MaxWidth: MaxW = o.Value; if (MinW > MaxW) MinW = MaxW; break;
                    case GuiOption.Kind.MinHeight: MinH = o.Value; if (MaxH < MinH) MaxH = MinH; break;
                    case GuiOption.Kind.MaxHeight: MaxH = o.Value; if (MinH > MaxH) MinH = MaxH; break;
                    case GuiOption.Kind.ExpandWidth: ExpandW = o.Value != 0; break;
                    case GuiOption.Kind.ExpandHeight: ExpandH = o.Value != 0; break;
                }
            }
        }

        public float ClampW(float w) => Math.Clamp(w, MinW, MathF.Max(MinW, MaxW));
        public float ClampH(float h) => Math.Clamp(h, MinH, MathF.Max(MinH, MaxH));

        public virtual void MeasureWidth() { }

        public virtual void SetWidth(float w) => Rect.Width = w;

        public virtual void MeasureHeight()
        {
            if (HeightForWidth != null) PrefH = ClampH(HeightForWidth(Rect.Width));
        }

        public virtual void SetHeight(float h) => Rect.Height = h;

        public virtual void SetPosition(float x, float y)
        {
            Rect.X = x;
            Rect.Y = y;
        }
    }

    internal sealed class LayoutGroup : LayoutEntry
    {
        readonly List<LayoutEntry> children = new();
        int cursor;

        public LayoutGroup(bool horizontal) => Horizontal = horizontal;

        public bool Horizontal { get; }
        public Vector2? FixedSize;
        public LayoutEntry? Owner;

        const int Lookahead = 16;

        public void Add(LayoutEntry e) => children.Add(e);

        public LayoutEntry? Next() => cursor < children.Count ? children[cursor++] : null;

        /// <summary>
        /// The next entry; when it was laid out for other content than <paramref name="key"/> and one of the next
        /// few was laid out for it, the entries in between are skipped (they left the list since the layout).
        /// </summary>
        public LayoutEntry? Next(object? key)
        {
            if (key != null && cursor < children.Count && !SameKey(children[cursor].Key, key))
            {
                int end = Math.Min(children.Count, cursor + 1 + Lookahead);
                for (int i = cursor + 1; i < end; i++)
                {
                    if (!SameKey(children[i].Key, key)) continue;
                    cursor = i;
                    break;
                }
            }
            return Next();
        }

        static bool SameKey(object? a, object b) => ReferenceEquals(a, b) || (a is string sa && b is string sb && sa == sb);
        public void ResetCursor() => cursor = 0;

        public void Layout(Vector2 size)
        {
            MeasureWidth();
            SetWidth(size.X);
            MeasureHeight();
            SetHeight(size.Y);
            SetPosition(0, 0);
        }

        float Gaps => children.Count > 1 ? Spacing * (children.Count - 1) : 0;

        public override void MeasureWidth()
        {
            float min = 0, pref = 0;
            foreach (var c in children)
            {
                c.MeasureWidth();
                float cmin = c.MinW, cpref = c.ClampW(c.PrefW);
                if (Horizontal) { min += cmin; pref += cpref; }
                else { min = MathF.Max(min, cmin); pref = MathF.Max(pref, cpref); }
            }
            if (Horizontal) { min += Gaps; pref += Gaps; }
            MinW = MathF.Max(MinW, min);
            PrefW = MathF.Max(PrefW, pref);
        }

        public override void SetWidth(float w)
        {
            Rect.Width = w;
            if (!Horizontal)
            {
                foreach (var c in children)
                    c.SetWidth(c.ExpandW ? c.ClampW(w) : c.ClampW(MathF.Min(c.PrefW, w)));
                return;
            }
            float inner = w - Gaps;
            var widths = new float[children.Count];
            float used = 0;
            for (int i = 0; i < children.Count; i++)
            {
                widths[i] = children[i].ClampW(children[i].PrefW);
                used += widths[i];
            }
            if (inner < used) Shrink(widths, used - inner, i => children[i].MinW);
            else Distribute(widths, inner - used, i => children[i].ExpandW, i => children[i].MaxW);
            for (int i = 0; i < children.Count; i++) children[i].SetWidth(widths[i]);
        }

        public override void MeasureHeight()
        {
            float pref = 0, min = 0;
            foreach (var c in children)
            {
                c.MeasureHeight();
                float ch = c.ClampH(c.PrefH);
                if (Horizontal) { pref = MathF.Max(pref, ch); min = MathF.Max(min, c.MinH); }
                else { pref += ch; min += c.MinH; }
            }
            if (!Horizontal) { pref += Gaps; min += Gaps; }
            PrefH = MathF.Max(PrefH, pref);
            MinH = MathF.Max(MinH, min);
        }

        public override void SetHeight(float h)
        {
            Rect.Height = h;
            if (Horizontal)
            {
                foreach (var c in children) c.SetHeight(c.ExpandH ? c.ClampH(h) : c.ClampH(MathF.Min(c.PrefH, h)));
                return;
            }
            var heights = new float[children.Count];
            float used = 0;
            for (int i = 0; i < children.Count; i++)
            {
                heights[i] = children[i].ClampH(children[i].PrefH);
                used += heights[i];
            }
            if (h - Gaps < used) Shrink(heights, used - (h - Gaps), i => children[i].MinH);
            else Distribute(heights, h - Gaps - used, i => children[i].ExpandH, i => children[i].MaxH);
            for (int i = 0; i < children.Count; i++) children[i].SetHeight(heights[i]);
        }

        public override void SetPosition(float x, float y)
        {
            base.SetPosition(x, y);
            float cx = x, cy = y;
            foreach (var c in children)
            {
                c.SetPosition(cx, cy);
                if (Horizontal) cx += c.Rect.Width + Spacing;
                else cy += c.Rect.Height + Spacing;
            }
        }

        /// <summary>Takes <paramref name="deficit"/> from the elements that can give, each in proportion to what it can give.</summary>
        static void Shrink(float[] sizes, float deficit, Func<int, float> min)
        {
            float give = 0;
            for (int i = 0; i < sizes.Length; i++) give += MathF.Max(0, sizes[i] - min(i));
            if (give <= 0) return;
            float f = MathF.Min(1, deficit / give);
            for (int i = 0; i < sizes.Length; i++) sizes[i] -= MathF.Max(0, sizes[i] - min(i)) * f;
        }

        static void Distribute(float[] sizes, float extra, Func<int, bool> expands, Func<int, float> max)
        {
            for (int round = 0; round < 4 && extra > 0.01f; round++)
            {
                var open = Enumerable.Range(0, sizes.Length).Where(i => expands(i) && sizes[i] < max(i)).ToList();
                if (open.Count == 0) return;
                float share = extra / open.Count;
                foreach (var i in open)
                {
                    float add = MathF.Min(share, max(i) - sizes[i]);
                    sizes[i] += add;
                    extra -= add;
                }
            }
        }
    }

    internal sealed class ScrollEntry : LayoutEntry
    {
        public ScrollEntry(GuiStyle bar)
        {
            BarStyle = bar;
            Content = new LayoutGroup(false) { Owner = this, ExpandW = true };
        }

        public readonly LayoutGroup Content;
        public readonly GuiStyle BarStyle;
        public Vector2 Scroll;
        public int ControlId;
        public bool NeedsBar;

        float BarWidth => BarStyle.FixedWidth > 0 ? BarStyle.FixedWidth : 14;

        public RectF ViewRect => new(Rect.X, Rect.Y, MathF.Max(0, Rect.Width - (NeedsBar ? BarWidth : 0)), Rect.Height);
        public RectF BarRect => new(Rect.XMax - BarWidth, Rect.Y, BarWidth, Rect.Height);

        public override void MeasureWidth()
        {
            Content.MeasureWidth();
            PrefW = MathF.Max(PrefW, Content.PrefW + BarWidth);
        }

        public override void SetWidth(float w) => Rect.Width = w;

        public override void MeasureHeight() { }

        public override void SetHeight(float h)
        {
            Rect.Height = h;
            // The bar takes room from the content only when the content is taller than the view.
            NeedsBar = false;
            LayoutContent(Rect.Width);
            if (Content.Rect.Height > h)
            {
                NeedsBar = true;
                LayoutContent(MathF.Max(0, Rect.Width - BarWidth));
            }
        }

        void LayoutContent(float width)
        {
            Content.SetWidth(width);
            Content.PrefH = 0;
            Content.MinH = 0;
            Content.MeasureHeight();
            Content.SetHeight(Content.PrefH);
            Content.SetPosition(0, 0);
        }
    }
}
