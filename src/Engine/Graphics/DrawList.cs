using System.Numerics;

namespace Engine;

public enum DrawKind : byte
{
    FillRect,
    RectOutline,
    Circle,
    Line,
    Text,
    PushClip,
    PopClip,
}

/// <summary>One 2D drawing command, in window coordinates (origin top-left, y down).</summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    RectF Rect,
    ColorF Color,
    float Size,
    string? Text,
    Vector2 A,
    Vector2 B);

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

    /// <summary>A single line of text with its top-left corner at <paramref name="pos"/>.</summary>
    public void Text(Vector2 pos, string text, float fontSize, ColorF c)
    {
        if (!string.IsNullOrEmpty(text) && c.A > 0)
            commands.Add(new DrawCommand(DrawKind.Text, new RectF(pos.X, pos.Y, 0, fontSize), c, fontSize, text, pos, default));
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

/// <summary>Measures text for layout; the backend supplies the real font metrics.</summary>
public interface ITextMetrics
{
    /// <summary>Width of a single line of text at a font size, in pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance between two baselines at a font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// Metrics without a font: Latin letters half a font size wide, wide (CJK) characters a full one. Used headless,
/// so layouts and tests behave like the windowed client within a few pixels.
/// </summary>
public sealed class ApproximateTextMetrics : ITextMetrics
{
    public static readonly ApproximateTextMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0;
        foreach (var ch in text) w += IsWide(ch) ? fontSize : fontSize * 0.55f;
        return w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.25f;

    public static bool IsWide(char ch) =>
        ch >= 0x1100 && (ch <= 0x115F || (ch >= 0x2E80 && ch <= 0xA4CF) || (ch >= 0xAC00 && ch <= 0xD7A3) ||
                         (ch >= 0xF900 && ch <= 0xFAFF) || (ch >= 0xFE30 && ch <= 0xFE4F) || (ch >= 0xFF00 && ch <= 0xFF60) ||
                         (ch >= 0xFFE0 && ch <= 0xFFE6));
}

/// <summary>The game's own 2D drawing for the current frame, drawn under the GUI.</summary>
public static class Canvas
{
    internal static DrawList List = new();

    public static ColorF ClearColor { get; set; } = new(0.08f, 0.09f, 0.12f, 1);

    public static void FillRect(RectF r, ColorF c) => List.FillRect(r, c);
    public static void RectOutline(RectF r, ColorF c, float thickness = 1) => List.RectOutline(r, c, thickness);
    public static void Circle(Vector2 center, float radius, ColorF c) => List.Circle(center, radius, c);
    public static void Line(Vector2 a, Vector2 b, ColorF c, float thickness = 1) => List.Line(a, b, c, thickness);
    public static void Text(Vector2 pos, string text, float fontSize, ColorF c) => List.Text(pos, text, fontSize, c);

    public static float MeasureText(string text, float fontSize) =>
        (EngineApp.Current?.Backend.TextMetrics ?? ApproximateTextMetrics.Instance).MeasureWidth(text, fontSize);
}
