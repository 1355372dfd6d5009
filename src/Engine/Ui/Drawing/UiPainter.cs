/*
 * Walks the UI tree depth-first and turns it into draw calls, so the order of calls on the list is
 * the drawing order. Paint pushes the stage as the outermost clip, and PaintNode hands transform,
 * alpha and clip down as arguments. The clip argument serves only to skip leaves; PushClip does
 * the cutting, so the two must change together and each push needs its pop.
 */
using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Writes the UI tree into a frame's draw list, in drawing order: shapes as filled rectangles and outlines,
/// images and loaders as pictures, text as single lines in their fonts, clipping components as clips. Hidden and
/// fully transparent nodes draw nothing, and neither do their children; leaves outside the current clip are
/// skipped. A steady frame allocates nothing here: text comes from each field's cached layout.
/// </summary>
internal static class UiPainter
{
    static readonly ColorF DownShade = new(0, 0, 0, 0.18f);

    public static void Paint(UiRoot root, DrawList list, ITextMetrics metrics)
    {
        if (!root.Visible) return;
        var stage = root.StageRect;
        list.PushClip(stage);
        PaintNode(root, root.StageTransform, 1, stage, list, metrics);
        list.PopClip();
    }

    static void PaintNode(UiNode n, in UiTransform parent, float parentAlpha, RectF clip, DrawList list, ITextMetrics metrics)
    {
        if (!n.Visible || n.IsDisposed) return;
        float alpha = parentAlpha * n.Alpha;
        if (alpha <= 0) return;
        // StageTransform already holds the root's offset and content scale, so the root takes it
        // as it is.
        var t = n is UiRoot ? parent : parent.Child(n);
        var rect = t.Map(new RectF(0, 0, n.Width, n.Height));
        switch (n)
        {
            case UiShape s:
                if (!rect.Overlaps(clip)) return;
                list.FillRect(rect, Fade(s.FillColor, alpha));
                if (s.LineWidth > 0) list.RectOutline(rect, Fade(s.LineColor, alpha), s.LineWidth * t.ScaleY);
                return;
            case UiImage img:
                if (!img.Picture.IsEmpty && rect.Overlaps(clip)) list.Image(rect, img.Picture.Texture!, img.Picture.Source, Fade(img.Color, alpha));
                return;
            case UiLoader ld:
                if (ld.Picture.IsEmpty || !rect.Overlaps(clip)) return;
                var (dest, source) = ld.Placement();
                list.Image(t.Map(dest), ld.Picture.Texture!, source, Fade(ld.Color, alpha));
                return;
            case UiText txt:
                if (rect.Overlaps(clip)) PaintText(txt, t, rect, alpha, list, metrics);
                return;
            case UiComponent c:
                var inner = clip;
                // Without clipping, children may lie outside this rectangle, so a component off
                // the clip is still walked. An empty intersection returns before the push, which
                // keeps pushes and pops paired.
                if (c.ClipChildren)
                {
                    inner = clip.Intersect(rect);
                    if (inner.Width <= 0 || inner.Height <= 0) return;
                    list.PushClip(inner);
                }
                for (int i = 0; i < c.NumChildren; i++) PaintNode(c.GetChildAt(i), t, alpha, inner, list, metrics);
                if (c is UiButton b)
                {
                    // The title is not among the children, so the loop above misses it; it takes
                    // the button's current size before its layout is asked for.
                    b.TitleText.SetPosition(0, 0);
                    b.TitleText.SetSize(b.Width, b.Height);
                    if (b.Title.Length > 0) PaintText(b.TitleText, t, rect, alpha, list, metrics);
                    // Comes after the title and before the pop, so the shade darkens children and
                    // title alike and stays inside the clip.
                    if (b.IsDown) list.FillRect(rect, Fade(DownShade, alpha));
                }
                if (c.ClipChildren) list.PopClip();
                return;
        }
    }

    static void PaintText(UiText txt, in UiTransform t, RectF rect, float alpha, DrawList list, ITextMetrics metrics)
    {
        var layout = txt.LayoutFor(t.ScaleX, t.ScaleY, metrics);
        if (layout.Pieces.Count == 0) return;
        // In a rectangle 40 high, a block of 16 starts at 12 when centred and at 24 when
        // bottom-aligned; a block taller than the rectangle gives a negative offset and sticks out
        // above.
        float dy = UiTextLayout.Vertical(txt.Align) switch
        {
            1 => (rect.Height - layout.BlockHeight) / 2,
            2 => rect.Height - layout.BlockHeight,
            _ => 0,
        };
        float size = txt.FontSize * t.ScaleY;
        var font = UiFonts.Resolve(txt.Font);
        var pieces = layout.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            // Piece positions are added unscaled, so the layout must deliver them in window
            // pixels.
            list.Text(new Vector2(rect.X + p.X, rect.Y + dy + p.Y), p.Text, size, Fade(p.Color ?? txt.Color, alpha), font);
        }
    }

    static ColorF Fade(ColorF c, float alpha) => alpha >= 1 ? c : c.WithAlpha(c.A * alpha);
}
