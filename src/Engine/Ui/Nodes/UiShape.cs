namespace Engine.Ui;

/// <summary>A filled rectangle with an optional outline (a line width of 0 draws none).</summary>
public sealed class UiShape : UiNode
{
    public UiShape(string name = "") : base(name) { }

    public override UiNodeKind Kind => UiNodeKind.Shape;

    public ColorF FillColor { get; set; } = ColorF.White;

    public ColorF LineColor { get; set; } = ColorF.Black;

    public float LineWidth { get; set; }

    /// <summary>Sets the outline and the fill at once.</summary>
    public void DrawRect(float lineWidth, ColorF lineColor, ColorF fillColor)
    {
        LineWidth = MathF.Max(0, lineWidth);
        LineColor = lineColor;
        FillColor = fillColor;
    }
}
