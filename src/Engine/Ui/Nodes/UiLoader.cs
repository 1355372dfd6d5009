namespace Engine.Ui;

/// <summary>
/// A holder that shows a texture or a sprite given to it, fitted into its rectangle by <see cref="Fill"/>. A loader
/// made from a package starts with the picture its package names (asked of the package's resource loader).
/// </summary>
public sealed class UiLoader : UiNode
{
    public UiLoader(string name = "") : base(name) { }

    public override UiNodeKind Kind => UiNodeKind.Loader;

    public UiPicture Picture { get; set; }

    public UiFill Fill { get; set; } = UiFill.Stretch;

    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>Shows a texture (null: nothing).</summary>
    public TextureAsset? Texture
    {
        get => Picture.Texture;
        set => Picture = value != null ? UiPicture.Of(value) : default;
    }

    /// <summary>Shows a sprite (null: nothing).</summary>
    public void SetSprite(SpriteAsset? sprite) => Picture = sprite != null ? UiPicture.Of(sprite) : default;

    /// <summary>Where the picture lands inside the node (UI units) and which part of it shows.</summary>
    internal (RectF dest, RectF source) Placement()
    {
        var p = Picture;
        float w = Width, h = Height, pw = p.Width, ph = p.Height;
        var src = p.Source;
        switch (Fill)
        {
            case UiFill.Stretch:
                return (new RectF(0, 0, w, h), src);
            case UiFill.Fit:
            {
                float k = MathF.Min(w / pw, h / ph);
                return (Centered(pw * k, ph * k), src);
            }
            case UiFill.Cover:
            {
                float k = MathF.Max(w / pw, h / ph);
                // Cut the source instead of drawing outside the rectangle.
                float sw = w / k, sh = h / k;
                return (new RectF(0, 0, w, h), new RectF(src.X + (pw - sw) / 2, src.Y + (ph - sh) / 2, sw, sh));
            }
            default:
                return (Centered(pw, ph), src);
        }
    }

    RectF Centered(float w, float h) => new((Width - w) / 2, (Height - h) / 2, w, h);

    internal override string? DumpText => Picture.Name;
}
