using System.Numerics;
using Engine;

namespace SampleGame;

/// <summary>A small animated arena: two teams of units circling a centre, drawn on the engine's canvas.</summary>
public sealed class ArenaView : Component
{
    static readonly ColorF Blue = ColorF.FromBytes(70, 140, 255);
    static readonly ColorF Red = ColorF.FromBytes(255, 90, 80);
    static readonly ColorF Gold = ColorF.FromBytes(255, 205, 70);
    static readonly ColorF Grid = new(1, 1, 1, 0.06f);

    protected override void OnUpdate()
    {
        float w = ScreenInfo.Width, h = ScreenInfo.Height;
        float t = GameClock.Time;
        var centre = new Vector2(w / 2, h / 2 + 20);
        float radius = MathF.Min(w, h) * 0.3f;

        Canvas.ClearColor = new ColorF(0.07f, 0.08f, 0.11f);
        for (float x = 0; x < w; x += 40) Canvas.Line(new Vector2(x, 0), new Vector2(x, h), Grid);
        for (float y = 0; y < h; y += 40) Canvas.Line(new Vector2(0, y), new Vector2(w, y), Grid);

        Canvas.Circle(centre, radius + 6, new ColorF(1, 1, 1, 0.08f));
        Canvas.Circle(centre, radius, new ColorF(0.12f, 0.14f, 0.2f));
        float pulse = 18 + 6 * MathF.Sin(t * 3);
        Canvas.Circle(centre, pulse, Gold);

        for (int i = 0; i < 6; i++)
        {
            float a = t * 0.8f + i * MathF.Tau / 6;
            var blue = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.75f;
            var red = centre + new Vector2(MathF.Cos(-a + 0.5f), MathF.Sin(-a + 0.5f)) * radius * 0.45f;
            Canvas.Line(blue, red, new ColorF(1, 1, 1, 0.15f), 2);
            Canvas.Circle(blue, 16, Blue);
            Canvas.Circle(red, 13, Red);
        }

        const string title = "Sample Arena · 示例战场";
        float tw = Canvas.MeasureText(title, 36);
        Canvas.Text(new Vector2((w - tw) / 2, 28), title, 36, ColorF.White);
        var sub = $"game time {t:0.0}s   frame {GameClock.FrameCount}   {(GameManager.DebugMode ? "debug" : "release")}";
        float sw = Canvas.MeasureText(sub, 18);
        Canvas.Text(new Vector2((w - sw) / 2, h - 40), sub, 18, new ColorF(0.75f, 0.78f, 0.85f));
    }
}
