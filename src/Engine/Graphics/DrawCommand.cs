using System.Numerics;

namespace Engine;

/// <summary>One 2D drawing command, in window coordinates (origin top-left, y down).</summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    RectF Rect,
    ColorF Color,
    float Size,
    string? Text,
    Vector2 A,
    Vector2 B);
