using Engine.Rendering;

namespace Engine;

/// <summary>A picture: RGBA8 pixels, rows top to bottom.</summary>
public sealed class TextureAsset : Asset, ITexture
{
    public TextureAsset(string name, int width, int height, byte[]? rgba = null) : base(name)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[checked(width * height * 4)];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Bumped whenever the pixels change, so a backend knows to upload them again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;
}
