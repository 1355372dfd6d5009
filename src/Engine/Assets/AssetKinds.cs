using System.Numerics;

namespace Engine;

/// <summary>A picture: RGBA8 pixels, rows top to bottom.</summary>
public sealed class TextureAsset : Asset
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

/// <summary>A TrueType font's bytes.</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(string name, byte[] data) : base(name) => Data = data;
    public byte[] Data { get; }
}

/// <summary>Sound samples: interleaved 16-bit PCM.</summary>
public sealed class AudioAsset : Asset
{
    public AudioAsset(string name, int sampleRate, int channels, short[] samples) : base(name)
    {
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public short[] Samples { get; }
    public float Length => SampleRate <= 0 || Channels <= 0 ? 0 : Samples.Length / (float)(SampleRate * Channels);
}

/// <summary>A scene object hierarchy kept as a template; instantiate it to place copies in the scene.</summary>
public sealed class SceneTemplateAsset : Asset
{
    public SceneTemplateAsset(string name, SceneObject root) : base(name) => Root = root;
    public SceneObject Root { get; }
}
