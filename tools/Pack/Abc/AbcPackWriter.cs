using Base.Resource;
using Engine;

namespace Pack;

/// <summary>
/// Writes the code-and-table pack (docs/resource-tables.md): its text asset, and the plain bundle that holds it
/// under <see cref="AbcPack.AssetName"/>. A scrambled asset without a given key gets one drawn from its content, so
/// the same sources give the same bytes.
/// </summary>
public static class AbcPackWriter
{
    public static byte[] Asset(byte[]? key, bool encrypted, byte[]? code, IReadOnlyCollection<KeyValuePair<string, string[]>> deps,
        IReadOnlyCollection<KeyValuePair<string, byte[]>> tables, IReadOnlyCollection<AbcMember> members)
    {
        var rest = new TableWriter();
        rest.Int32(code?.Length ?? 0);
        if (code != null) rest.Bytes(code);
        DepTableWriter.Append(rest, deps);
        rest.Int32(tables.Count);
        foreach (var (name, bytes) in tables) rest.String(name).Int32(bytes.Length).Bytes(bytes);
        rest.Int32(members.Count);
        foreach (var m in members) rest.String(m.Name).String(m.NewName).Int32(m.Offset);
        var body = rest.ToArray();

        key ??= encrypted ? BuiltInPack.KeyFor(body) : Array.Empty<byte>();
        if (key.Length > 255) throw new PackException($"the key has {key.Length} bytes, at most 255 fit");
        if (encrypted && key.Length == 0) throw new PackException("a scrambled pack needs a key of 1 to 255 bytes");
        if (encrypted) BundleStreamExtension.Xor(body, key, 0);
        var asset = new byte[1 + key.Length + body.Length];
        asset[0] = (byte)key.Length;
        key.CopyTo(asset, 1);
        body.CopyTo(asset, 1 + key.Length);
        return asset;
    }

    /// <summary>The plain bundle that ships as the separate pack file, or inside the built-in pack at its offset.</summary>
    public static byte[] Bundle(byte[] asset) => new BundleWriter(AbcPack.AssetName).AddText(AbcPack.AssetName, asset).ToArray();

    /// <summary>The asset's bytes from a file that holds either the asset itself or a bundle with it.</summary>
    public static byte[] AssetOf(byte[] file, string what)
    {
        if (!file.AsSpan().StartsWith(BundleFormat.Magic)) return file;
        var bundle = Engine.Bundle.LoadFromMemory(file) ?? throw new PackException($"{what}: the bundle does not open");
        try
        {
            return bundle.LoadAsset<TextResource>(AbcPack.AssetName)?.Bytes.ToArray()
                   ?? throw new PackException($"{what}: the bundle holds no asset {AbcPack.AssetName}");
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
