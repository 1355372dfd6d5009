/*
 * Records rectangles, circles, lines and text by forwarding each call to the shared DrawList in
 * List, so commands keep their call order and the list's own rules decide which are dropped.
 */
using System.Numerics;

namespace Engine;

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

    /// <summary>
    /// Without a running engine the approximate metrics answer, so the width is then an estimate.
    /// </summary>
    public static float MeasureText(string text, float fontSize) =>
        (EngineApp.Current?.Backend.TextMetrics ?? ApproximateTextMetrics.Instance).MeasureWidth(text, fontSize);
}
