namespace Engine;

/// <summary>A TrueType font's bytes.</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(string name, byte[] data) : base(name) => Data = data;
    public byte[] Data { get; }
}
