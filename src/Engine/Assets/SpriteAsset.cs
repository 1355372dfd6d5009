using System.Numerics;

namespace Engine;

/// <summary>A rectangle of a texture, drawn as an image.</summary>
public sealed class SpriteAsset : Asset
{
    public SpriteAsset(string name, TextureAsset texture, RectF rect, Vector2 pivot) : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public TextureAsset Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
}
