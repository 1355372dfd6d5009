/*
 * Sizes and places elements in nested rows and columns, then hands the results back in order.
 * LayoutGroup.Layout walks the tree in five passes: widths are measured from the children up and
 * assigned from the parent down, heights follow the same way, and positions come last. Widths must
 * be settled first because HeightForWidth reads the assigned width. A ScrollEntry arranges its
 * content as a separate tree with its own origin. Afterwards Next reads a group's entries through
 * a cursor, so callers should ask for them in the order they were added.
 */
using System.Numerics;

namespace Engine;

public static partial class GuiLayout
{
    internal class LayoutEntry
    {
        public float MinW, PrefW, MaxW = float.PositiveInfinity;
        public float MinH, PrefH, MaxH = float.PositiveInfinity;
        public bool ExpandW, ExpandH;
        /// <summary>
        /// Gives the height for an assigned width; when set, its clamped result replaces PrefH in
        /// MeasureHeight, so SetWidth has to run before that.
        /// </summary>
        public Func<float, float>? HeightForWidth;
        public RectF Rect;
        /// <summary>What the element showed when it was laid out (its text), to find it again in later events.</summary>
        public object? Key;

        /// <summary>
        /// A fixed size of zero or less leaves that axis alone; a positive one pins minimum,
        /// preferred and maximum together, so neither shrinking nor expanding can change it.
        /// </summary>
        public void ApplyStyle(GuiStyle s)
        {
            if (s.FixedWidth > 0) { MinW = PrefW = MaxW = s.FixedWidth; ExpandW = false; }
            if (s.FixedHeight > 0) { MinH = PrefH = MaxH = s.FixedHeight; ExpandH = false; }
        }

        /// <summary>
        /// Options apply in array order and the later one wins a conflict: MaxWidth 100 then
        /// MinWidth 150 leaves both limits at 150, while the reverse order leaves both at 100.
        /// Keeping the minimum at or below the maximum is what the extra checks are for.
        /// </summary>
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

        /// <summary>
        /// The minimum beats the maximum. A group pinned to 100 whose children need 150 has MinW
        /// 150 and MaxW 100; taking the larger as upper bound gives 150, where Math.Clamp would
        /// otherwise throw.
        /// </summary>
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

        /// <summary>
        /// Limits how many entries past the cursor a keyed search inspects.
        /// </summary>
        const int Lookahead = 16;

        public void Add(LayoutEntry e) => children.Add(e);

        public LayoutEntry? Next() => cursor < children.Count ? children[cursor++] : null;

        /// <summary>
        /// The next entry; when it was laid out for other content than <paramref name="key"/> and one of the next
        /// few was laid out for it, the entries in between are skipped (they left the list since the layout).
        /// </summary>
        public LayoutEntry? Next(object? key)
        {
            // With entries A, B, C and the cursor on A, asking for B moves the cursor to B, and A
            // is passed over until the cursor is reset. If no match is in reach the cursor stays
            // put and the entry is handed out by position, whatever its key.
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

        /// <summary>
        /// Strings match by content because equal text may be a different instance in a later
        /// event; other keys match by identity only.
        /// </summary>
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

        /// <summary>
        /// Space lies only between children: three children have two gaps, one or none has zero.
        /// </summary>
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
            // Measuring only raises these values, so larger sizes set by options survive. It also
            // means a repeated measurement can't lower them by itself.
            MinW = MathF.Max(MinW, min);
            PrefW = MathF.Max(PrefW, pref);
        }

        public override void SetWidth(float w)
        {
            Rect.Width = w;
            if (!Horizontal)
            {
                // Across a column each child is sized independently: expanding ones take the full
                // width, others at most their preferred width. A child's minimum still wins, so it
                // can stick out of a narrow column.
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
            // Gaps never shrink; only the children absorb the difference between the room left and
            // their preferred total.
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
            // Children get coordinates in the same space as the group's own, not relative to it,
            // so nested groups need no later translation.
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
            // Sizes 100 and 60 with minimums of 40 can give 60 and 20; a deficit of 40 is half of
            // that, leaving 70 and 50. The factor stops at 1, so a larger deficit leaves entries
            // at their minimum and the content overflows.
            float give = 0;
            for (int i = 0; i < sizes.Length; i++) give += MathF.Max(0, sizes[i] - min(i));
            if (give <= 0) return;
            float f = MathF.Min(1, deficit / give);
            for (int i = 0; i < sizes.Length; i++) sizes[i] -= MathF.Max(0, sizes[i] - min(i)) * f;
        }

        static void Distribute(float[] sizes, float extra, Func<int, bool> expands, Func<int, float> max)
        {
            // Repeats because an entry that reaches its maximum leaves part of its share over.
            // With 90 to spread over three entries, one having room for just 10, the first round
            // adds 10, 30 and 30, and the second splits the remaining 20 between the other two.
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
            // Bar room is counted whether or not a bar will show, since that is known only once
            // heights are set. MinW is not raised, so the view may become narrower than its
            // content.
            PrefW = MathF.Max(PrefW, Content.PrefW + BarWidth);
        }

        public override void SetWidth(float w) => Rect.Width = w;

        /// <summary>
        /// Deliberately leaves the content's height out of PrefH, so long content scrolls instead
        /// of stretching the parent.
        /// </summary>
        public override void MeasureHeight() { }

        public override void SetHeight(float h)
        {
            Rect.Height = h;
            // The bar takes room from the content only when the content is taller than the view.
            NeedsBar = false;
            // Tries the full width first. For a view 300 wide and 200 high with a 14 wide bar,
            // content 250 high turns the bar on and is laid out again at 286, because the narrower
            // width can change its height.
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
            // Cleared because MeasureHeight only raises the group's values, and the heights of an
            // earlier pass at another width would otherwise linger.
            Content.PrefH = 0;
            Content.MinH = 0;
            Content.MeasureHeight();
            Content.SetHeight(Content.PrefH);
            Content.SetPosition(0, 0);
        }
    }
}
