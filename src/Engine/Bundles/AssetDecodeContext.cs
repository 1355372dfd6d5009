namespace Engine;

/// <summary>What a decoder gets: the asset's stored name, its payload and the bundle it comes from.</summary>
public readonly struct AssetDecodeContext
{
    internal AssetDecodeContext(Bundle bundle, string name, ReadOnlyMemory<byte> payload)
    {
        Bundle = bundle;
        Name = name;
        Payload = payload;
    }

    public Bundle Bundle { get; }
    public string Name { get; }
    public ReadOnlyMemory<byte> Payload { get; }
}
