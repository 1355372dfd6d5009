namespace Engine.Ui;

/// <summary>A picture stretched over the node's rectangle, tinted by <see cref="Color"/>.</summary>
public sealed class UiImage : UiNode
{
    public UiImage(string name = "") : base(name) { }

    public override UiNodeKind Kind => UiNodeKind.Image;

    public UiPicture Picture { get; set; }

    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>Shows a texture and takes its pixel size.</summary>
    public void SetTexture(TextureAsset? texture)
    {
        Picture = texture != null ? UiPicture.Of(texture) : default;
        if (texture != null) SetSize(texture.Width, texture.Height);
    }

    /// <summary>Shows a sprite and takes its pixel size.</summary>
    public void SetSprite(SpriteAsset? sprite)
    {
        Picture = sprite != null ? UiPicture.Of(sprite) : default;
        if (sprite != null) SetSize(sprite.Rect.Width, sprite.Rect.Height);
    }

    internal override string? DumpText => Picture.Name;
}
