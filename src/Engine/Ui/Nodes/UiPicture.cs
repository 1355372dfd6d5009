namespace Engine.Ui;

/// <summary>What an image or loader shows: a texture, or the rectangle of one that a sprite names.</summary>
public readonly struct UiPicture
{
    public UiPicture(TextureAsset texture, RectF source)
    {
        Texture = texture;
        Source = source;
    }

    /// <summary>The whole texture.</summary>
    public static UiPicture Of(TextureAsset texture) => new(texture, new RectF(0, 0, texture.Width, texture.Height));

    /// <summary>The sprite's rectangle of its texture (pixels from the texture's top-left corner).</summary>
    public static UiPicture Of(SpriteAsset sprite) => new(sprite.Texture, sprite.Rect);

    /// <summary>A texture or a sprite; anything else (or null) is no picture.</summary>
    public static UiPicture Of(object? asset) => asset switch
    {
        TextureAsset t => Of(t),
        SpriteAsset s => Of(s),
        _ => default,
    };

    public TextureAsset? Texture { get; }
    public RectF Source { get; }

    /// <summary>No picture, or one whose texture has been released.</summary>
    public bool IsEmpty => Texture is not { IsAlive: true } || Source.Width <= 0 || Source.Height <= 0;

    public float Width => Source.Width;
    public float Height => Source.Height;

    /// <summary>The texture's name, for the tree dump.</summary>
    public string? Name => Texture?.Name;
}
