using System.Numerics;
using Engine;

namespace SampleGame;

/// <summary>A unit or marker of the arena, placed from a bundle's template: a disc (or square) with a label, drawn where its object is.</summary>
public sealed class ArenaToken : Component
{
    public string label = "";
    public float radius = 10;
    public ColorF color = ColorF.White;
    public bool square;

    protected override void OnUpdate()
    {
        var p = Transform.Position;
        var at = new Vector2(p.X, p.Y);
        if (square) Canvas.FillRect(new RectF(at.X - radius, at.Y - radius, radius * 2, radius * 2), color);
        else Canvas.Circle(at, radius, color);
        if (label.Length == 0) return;
        float w = Canvas.MeasureText(label, 15);
        Canvas.Text(new Vector2(at.X - w / 2, at.Y + radius + 6), label, 15, new ColorF(0.9f, 0.92f, 0.97f));
    }
}
