using System.Numerics;
using Engine;

/// <summary>Helpers on textures.</summary>
public static class TextureExtension
{
    /// <summary>A sprite over the whole texture with the normalised pivot; it carries the texture's name.</summary>
    public static SpriteAsset toSprite(this TextureAsset tex, Vector2 pivot) =>
        new(tex.Name, tex, new RectF(0, 0, tex.Width, tex.Height), pivot);

    /// <summary>A sprite over the whole texture, pivot at its centre.</summary>
    public static SpriteAsset toSprite(this TextureAsset tex) => tex.toSprite(new Vector2(0.5f, 0.5f));
}
