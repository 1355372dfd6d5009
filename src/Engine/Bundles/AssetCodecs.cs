/*
 * Turns the raw payload of a bundle entry into an asset object through a table with one slot per
 * kind byte. The static constructor fills the slots of the built-in kinds, and Register can add or
 * replace a slot later. A bundle asks TypeOf whether a kind suits a request, then calls Decode,
 * which picks the decoder and runs it on the entry's name, payload and bundle. Each Encode method
 * writes the little-endian layout that its Decode counterpart reads, so the two must change
 * together.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// How each asset kind is stored in a bundle and which object it becomes. The engine registers the kinds it knows;
/// later layers (materials, UI packages, timelines) register theirs. A payload that does not decode
/// raises <see cref="BundleFormatException"/>, which the bundle logs and answers with null.
/// </summary>
public static class AssetCodecs
{
    sealed record Codec(Type Type, Func<AssetDecodeContext, Asset> Decode);

    /// <summary>
    /// Guards the codecs table and is held just for a single slot read or write.
    /// </summary>
    static readonly object gate = new();
    // By kind, a byte: a plain table rather than a dictionary keyed by the enum, whose code the runtime would compile
    // first on every start (ahead-of-time code cannot hold base-library generics over value types).
    static readonly Codec?[] codecs = new Codec?[256];

    /// <summary>
    /// Runs before the first use of the class from outside, so a later Register call for a built-in
    /// kind replaces the entry made here.
    /// </summary>
    static AssetCodecs()
    {
        // The payload is a slice of the bundle's whole byte array; copying it lets the asset
        // outlive an unload without keeping that array in memory.
        Register(AssetKind.Text, typeof(TextResource), c => new TextResource(c.Name, c.Payload.ToArray()));
        Register(AssetKind.Font, typeof(FontAsset), c => new FontAsset(c.Name, c.Payload.ToArray()));
        Register(AssetKind.Shader, typeof(ShaderAsset), DecodeShader);
        Register(AssetKind.Texture, typeof(TextureAsset), DecodeTexture);
        Register(AssetKind.Sprite, typeof(SpriteAsset), DecodeSprite);
        Register(AssetKind.Audio, typeof(AudioAsset), DecodeAudio);
        Register(AssetKind.UiPackage, typeof(Ui.UiPackageAsset), c => Ui.UiPackageFormat.Decode(c.Name, c.Payload.Span));
        Register(AssetKind.SceneTemplate, typeof(SceneTemplateAsset), c => new SceneTemplateAsset(c.Name, SceneTemplateCodec.Decode(c.Payload, c.Name)));
    }

    /// <summary>Registers (or replaces) the decoder of a kind and the type of object it makes.</summary>
    public static void Register(AssetKind kind, Type type, Func<AssetDecodeContext, Asset> decode)
    {
        // The type has to describe what decode really returns: a bundle selects entries by it, and
        // its generic LoadAsset then casts the object, so a mismatch would come out as null.
        if (!typeof(Asset).IsAssignableFrom(type)) throw new ArgumentException("asset types derive from Asset", nameof(type));
        ArgumentNullException.ThrowIfNull(decode);
        lock (gate) codecs[(byte)kind] = new Codec(type, decode);
    }

    /// <summary>The type of object a kind becomes, or null for a kind nobody registered.</summary>
    public static Type? TypeOf(AssetKind kind)
    {
        // Lets a bundle filter entries without decoding them. A kind that gives null here matches
        // only requests for null, Asset or object.
        lock (gate) return codecs[(byte)kind]?.Type;
    }

    internal static Asset Decode(AssetKind kind, in AssetDecodeContext context)
    {
        Codec? codec;
        // Decoding happens after the lock is released, so a slow decoder does not hold up other
        // threads, and a sprite's decoder can come back here for its texture.
        lock (gate) codec = codecs[(byte)kind];
        if (codec == null) throw new BundleFormatException($"no decoder for asset kind {(int)kind}");
        return codec.Decode(context);
    }

    // ---- payloads of the built-in kinds (docs/bundle-format.md) ----

    static ShaderAsset DecodeShader(AssetDecodeContext c)
    {
        try
        {
            // Only the encoding is checked here; the shader text is parsed when its passes, queue
            // or error are first read, so syntax errors show up then.
            return new ShaderAsset(c.Name) { Source = BundleFormat.StrictUtf8.GetString(c.Payload.Span) };
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new BundleFormatException($"shader {c.Name}: source is not UTF-8");
        }
    }

    public static byte[] EncodeShader(string source) => BundleFormat.StrictUtf8.GetBytes(source ?? "");

    static TextureAsset DecodeTexture(AssetDecodeContext c)
    {
        var p = c.Payload.Span;
        if (p.Length < 8) throw new BundleFormatException($"texture {c.Name}: truncated");
        uint w = BinaryPrimitives.ReadUInt32LittleEndian(p), h = BinaryPrimitives.ReadUInt32LittleEndian(p[4..]);
        // The pixel bytes must fill the rest of the payload exactly: a 2x2 texture needs 16 of
        // them after the 8-byte size, 24 in all.
        if ((ulong)w * h * 4 != (ulong)(p.Length - 8)) throw new BundleFormatException($"texture {c.Name}: {w}x{h} does not match {p.Length - 8} pixel bytes");
        return new TextureAsset(c.Name, (int)w, (int)h, p[8..].ToArray());
    }

    public static byte[] EncodeTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width < 0 || height < 0 || (long)width * height * 4 != rgba.Length) throw new ArgumentException("pixel data does not match the size");
        var b = new byte[8 + rgba.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)width);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)height);
        rgba.CopyTo(b.AsSpan(8));
        return b;
    }

    static SpriteAsset DecodeSprite(AssetDecodeContext c)
    {
        var p = c.Payload.Span;
        if (p.Length < 2) throw new BundleFormatException($"sprite {c.Name}: truncated");
        int n = BinaryPrimitives.ReadUInt16LittleEndian(p);
        // The tail is six 4-byte floats, so a 4-byte texture name makes a payload of 2 + 4 + 24 =
        // 30 bytes.
        if (p.Length != 2 + n + 24) throw new BundleFormatException($"sprite {c.Name}: bad payload length {p.Length}");
        string texName;
        try { texName = BundleFormat.StrictUtf8.GetString(p.Slice(2, n)); }
        catch (System.Text.DecoderFallbackException) { throw new BundleFormatException($"sprite {c.Name}: texture name is not UTF-8"); }
        // The cast reads floats in the machine's own byte order, hence the swap below on
        // big-endian machines; ToArray makes a copy, so the swap leaves the bundle's data
        // untouched.
        var f = MemoryMarshal.Cast<byte, float>(p.Slice(2 + n, 24)).ToArray();
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < f.Length; i++) f[i] = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(f[i])));
        // Loading through the bundle makes sprites of one texture share a single object. A texture
        // that is missing or does not decode comes back as null and fails the sprite too.
        var tex = c.Bundle.LoadAsset(texName, typeof(TextureAsset)) as TextureAsset
            ?? throw new BundleFormatException($"sprite {c.Name}: texture {texName} is not in the bundle");
        return new SpriteAsset(c.Name, tex, new RectF(f[0], f[1], f[2], f[3]), new Vector2(f[4], f[5]));
    }

    public static byte[] EncodeSprite(string textureName, RectF rect, Vector2 pivot)
    {
        var name = BundleFormat.StrictUtf8.GetBytes(textureName);
        if (name.Length > BundleFormat.MaxNameBytes) throw new ArgumentException("texture name too long");
        var b = new byte[2 + name.Length + 24];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)name.Length);
        name.CopyTo(b, 2);
        var s = b.AsSpan(2 + name.Length);
        // The order must match the indexes DecodeSprite reads: 0 to 3 for the rectangle, 4 and 5
        // for the pivot.
        float[] f = { rect.X, rect.Y, rect.Width, rect.Height, pivot.X, pivot.Y };
        for (int i = 0; i < f.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(s[(i * 4)..], f[i]);
        return b;
    }

    static AudioAsset DecodeAudio(AssetDecodeContext c)
    {
        var p = c.Payload.Span;
        // Samples start at byte 8 and take 2 bytes each, so a 12-byte payload holds 2 samples and
        // an odd remainder is refused.
        if (p.Length < 8 || (p.Length - 8) % 2 != 0) throw new BundleFormatException($"audio {c.Name}: bad payload length {p.Length}");
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(p);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(p[4..]);
        // The rate is stored unsigned; one above int.MaxValue turns negative in the cast and is
        // refused here.
        if (rate <= 0 || channels <= 0) throw new BundleFormatException($"audio {c.Name}: rate {rate}, channels {channels}");
        var samples = new short[(p.Length - 8) / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(p[(8 + 2 * i)..]);
        return new AudioAsset(c.Name, rate, channels, samples);
    }

    public static byte[] EncodeAudio(int sampleRate, int channels, ReadOnlySpan<short> samples)
    {
        if (sampleRate <= 0 || channels is <= 0 or > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        // Bytes 6 and 7 stay zero: the rate takes 0 to 3, the channel count 4 and 5, and
        // DecodeAudio skips the gap.
        var b = new byte[8 + samples.Length * 2];
        BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)sampleRate);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), (ushort)channels);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(8 + 2 * i), samples[i]);
        return b;
    }
}
