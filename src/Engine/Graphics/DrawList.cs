using System.Numerics;

namespace Engine;

/// <summary>
/// A frame's 2D drawing, recorded in order and replayed by the backend. Text commands are single lines already
/// laid out by the caller; <see cref="DrawCommand.Size"/> is the font size. Clip rectangles nest.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawCommand> commands = new();
    int clipDepth;

    public IReadOnlyList<DrawCommand> Commands => commands;

    /// <summary>The commands in order, without copying: for the backend's replay.</summary>
    public ReadOnlySpan<DrawCommand> CommandSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(commands);
    public int Count => commands.Count;

    public void Clear()
    {
        commands.Clear();
        clipDepth = 0;
    }

    public void FillRect(RectF r, ColorF c)
    {
        if (c.A > 0 && r.Width > 0 && r.Height > 0) commands.Add(new DrawCommand(DrawKind.FillRect, r, c, 0, null, default, default));
    }

    public void RectOutline(RectF r, ColorF c, float thickness = 1)
    {
        if (c.A > 0) commands.Add(new DrawCommand(DrawKind.RectOutline, r, c, thickness, null, default, default));
    }

    public void Circle(Vector2 center, float radius, ColorF c) =>
        commands.Add(new DrawCommand(DrawKind.Circle, new RectF(center.X - radius, center.Y - radius, radius * 2, radius * 2), c, radius, null, center, default));

    public void Line(Vector2 a, Vector2 b, ColorF c, float thickness = 1) =>
        commands.Add(new DrawCommand(DrawKind.Line, default, c, thickness, null, a, b));

    /// <summary>A single line of text with its top-left corner at <paramref name="pos"/>, in the default font or the registered font named.</summary>
    public void Text(Vector2 pos, string text, float fontSize, ColorF c, string? font = null)
    {
        if (!string.IsNullOrEmpty(text) && c.A > 0)
            commands.Add(new DrawCommand(DrawKind.Text, new RectF(pos.X, pos.Y, 0, fontSize), c, fontSize, text, pos, default) { Font = font });
    }

    /// <summary>
    /// The part <paramref name="source"/> of a picture (its pixels, from the top-left corner) stretched over
    /// <paramref name="rect"/> and tinted by <paramref name="tint"/>. A released picture draws nothing.
    /// </summary>
    public void Image(RectF rect, TextureAsset texture, RectF source, ColorF tint)
    {
        if (tint.A > 0 && rect.Width > 0 && rect.Height > 0 && texture.IsAlive && source.Width > 0 && source.Height > 0)
            commands.Add(new DrawCommand(DrawKind.Image, rect, tint, 0, null, default, default) { Texture = texture, Source = source });
    }

    public void PushClip(RectF r)
    {
        clipDepth++;
        commands.Add(new DrawCommand(DrawKind.PushClip, r, default, 0, null, default, default));
    }

    public void PopClip()
    {
        if (clipDepth == 0) return;
        clipDepth--;
        commands.Add(new DrawCommand(DrawKind.PopClip, default, default, 0, null, default, default));
    }

    /// <summary>Closes clips left open, so a backend never sees an unbalanced list.</summary>
    public void Seal()
    {
        while (clipDepth > 0) PopClip();
    }

    /// <summary>All text drawn, joined by new lines: what a reader of the screen would see.</summary>
    public string AllText() => string.Join("\n", commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
}
