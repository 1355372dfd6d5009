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
    Vector2 B)
{
    /// <summary>The picture of an image command.</summary>
    public TextureAsset? Texture { get; init; }

    /// <summary>The part of <see cref="Texture"/> an image command draws, in its pixels from the top-left corner.</summary>
    public RectF Source { get; init; }

    /// <summary>The registered font a text command asks for; null (or a name the backend lacks) is the default font.</summary>
    public string? Font { get; init; }
}
