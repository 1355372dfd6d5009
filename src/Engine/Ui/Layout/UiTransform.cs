using System.Numerics;

namespace Engine.Ui;

/// <summary>From a node's own UI units to the window: a scale per axis and an offset (the toolkit does not rotate).</summary>
internal readonly struct UiTransform
{
    public readonly float OffsetX, OffsetY, ScaleX, ScaleY;

    public UiTransform(float offsetX, float offsetY, float scaleX, float scaleY)
    {
        OffsetX = offsetX;
        OffsetY = offsetY;
        ScaleX = scaleX;
        ScaleY = scaleY;
    }

    public static UiTransform Identity => new(0, 0, 1, 1);

    /// <summary>The transform of a child: its position, and its scale about its pivot.</summary>
    public UiTransform Child(UiNode n)
    {
        float ox = n.X + n.PivotX * n.Width * (1 - n.ScaleX);
        float oy = n.Y + n.PivotY * n.Height * (1 - n.ScaleY);
        return new UiTransform(OffsetX + ScaleX * ox, OffsetY + ScaleY * oy, ScaleX * n.ScaleX, ScaleY * n.ScaleY);
    }

    /// <summary>The same transform moved by a child offset in its own units (a list's scrolled content).</summary>
    public UiTransform Shifted(float dx, float dy) => new(OffsetX + ScaleX * dx, OffsetY + ScaleY * dy, ScaleX, ScaleY);

    public Vector2 Map(Vector2 p) => new(OffsetX + ScaleX * p.X, OffsetY + ScaleY * p.Y);

    public RectF Map(RectF r)
    {
        float x0 = OffsetX + ScaleX * r.X, x1 = OffsetX + ScaleX * r.XMax;
        float y0 = OffsetY + ScaleY * r.Y, y1 = OffsetY + ScaleY * r.YMax;
        return new RectF(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }
}
