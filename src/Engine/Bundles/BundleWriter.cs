/*
 * Collects named payloads through Add and its typed wrappers, and lays them out in ToArray as one
 * byte array: the fixed header, the table (bundle name, then one entry per asset), then the
 * payloads back to back in table order. Names are checked on the way in, so ToArray can store
 * their lengths as 16-bit numbers. ToArray leaves the collected items in place, so more can be
 * added and it can be called again.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>
/// Builds a bundle in memory. Assets are written in ordinal order of name, then kind, so the same assets always
/// give the same bytes whatever order they were added in.
/// </summary>
public sealed class BundleWriter
{
    readonly record struct Item(string Name, AssetKind Kind, byte[] Payload);

    readonly List<Item> items = new();
    readonly HashSet<(string, AssetKind)> seen = new();

    public BundleWriter(string name)
    {
        CheckName(name, nameof(name));
        Name = name;
    }

    /// <summary>The bundle's name: its identity while it is open.</summary>
    public string Name { get; }

    public int Count => items.Count;

    public BundleWriter Add(string name, AssetKind kind, byte[] payload)
    {
        CheckName(name, nameof(name));
        ArgumentNullException.ThrowIfNull(payload);
        // The key is name and kind together: a Texture and a Sprite may both be called "hero", two
        // Textures may not. A refused duplicate leaves the items unchanged.
        if (!seen.Add((name, kind))) throw new ArgumentException($"the bundle already holds a {kind} named {name}");
        // The array is kept by reference, so a change the caller makes to it before ToArray ends
        // up in the bundle.
        items.Add(new Item(name, kind, payload));
        return this;
    }

    public BundleWriter AddText(string name, byte[] bytes) => Add(name, AssetKind.Text, bytes);
    public BundleWriter AddText(string name, string text) => Add(name, AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(text));
    public BundleWriter AddFont(string name, byte[] data) => Add(name, AssetKind.Font, data);
    public BundleWriter AddShader(string name, string source) => Add(name, AssetKind.Shader, AssetCodecs.EncodeShader(source));
    public BundleWriter AddTexture(string name, int width, int height, byte[] rgba) => Add(name, AssetKind.Texture, AssetCodecs.EncodeTexture(width, height, rgba));
    public BundleWriter AddSprite(string name, string textureName, RectF rect, Vector2 pivot) => Add(name, AssetKind.Sprite, AssetCodecs.EncodeSprite(textureName, rect, pivot));
    public BundleWriter AddUiPackage(Ui.UiPackageAsset package) => Add(package.Name, AssetKind.UiPackage, Ui.UiPackageFormat.Encode(package));
    /// <summary>A scene template from its JSON text (docs/scene-template-format.md), checked as it is added.</summary>
    public BundleWriter AddSceneTemplate(string name, string json) => Add(name, AssetKind.SceneTemplate, SceneTemplateCodec.Encode(json, name));
    public BundleWriter AddAudio(string name, int sampleRate, int channels, short[] samples) => Add(name, AssetKind.Audio, AssetCodecs.EncodeAudio(sampleRate, channels, samples));

    public byte[] ToArray()
    {
        var ordered = items.OrderBy(i => i.Name, StringComparer.Ordinal).ThenBy(i => i.Kind).ToArray();
        var bundleName = BundleFormat.StrictUtf8.GetBytes(Name);
        var names = ordered.Select(i => BundleFormat.StrictUtf8.GetBytes(i.Name)).ToArray();
        // Summed as long so that the size check below sees the true total, not an overflowed one.
        // Bundle "ab" with one asset "x" of 5 bytes: table 2 + 2 + 20 + 1 = 25, total 32 + 25 + 5
        // = 62, first payload at 57.
        long table = 2 + bundleName.Length;
        foreach (var n in names) table += BundleFormat.MinEntrySize + n.Length;
        long total = BundleFormat.HeaderSize + table;
        foreach (var i in ordered) total += i.Payload.Length;
        if (table > int.MaxValue || total > BundleFormat.MaxTotalLength) throw new InvalidOperationException($"bundle {Name} is too large ({total} bytes)");

        var b = new byte[total];
        BundleFormat.WriteHeader(b, total, (int)table, ordered.Length);
        int pos = BundleFormat.HeaderSize;
        pos = PutName(b, pos, bundleName);
        // Offsets count from the start of the bundle, not from the end of the table. In the loop
        // pos walks the table while data walks the payloads.
        long data = BundleFormat.HeaderSize + table;
        for (int k = 0; k < ordered.Length; k++)
        {
            pos = PutName(b, pos, names[k]);
            b[pos++] = (byte)ordered[k].Kind;
            b[pos++] = 0;
            BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(pos), (ulong)data);
            BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(pos + 8), (ulong)ordered[k].Payload.Length);
            pos += 16;
            ordered[k].Payload.CopyTo(b, data);
            data += ordered[k].Payload.Length;
        }
        return b;
    }

    /// <summary>
    /// Writes a 2-byte length and the bytes, and returns the position just after them.
    /// </summary>
    static int PutName(byte[] b, int pos, byte[] name)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(pos), (ushort)name.Length);
        name.CopyTo(b, pos + 2);
        return pos + 2 + name.Length;
    }

    static void CheckName(string name, string param)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("names are not empty", param);
        // The strict encoder throws on a lone surrogate, so such a name fails here and not in
        // ToArray.
        if (BundleFormat.StrictUtf8.GetByteCount(name) > BundleFormat.MaxNameBytes) throw new ArgumentException("name too long", param);
        foreach (var ch in name)
            if (char.IsControl(ch)) throw new ArgumentException("names hold no control characters", param);
    }
}
