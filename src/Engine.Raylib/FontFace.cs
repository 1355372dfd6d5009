using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>A registered TrueType face; its bytes stay in native memory for the rasteriser.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    public FontFace(string name, byte[] data, TrueTypeInfo info)
    {
        Name = name;
        Info = info;
        Length = data.Length;
        Data = (byte*)NativeMemory.Alloc((nuint)data.Length);
        data.CopyTo(new Span<byte>(Data, data.Length));
    }

    public string Name { get; }
    public TrueTypeInfo Info { get; }
    public byte* Data { get; private set; }
    public int Length { get; }

    /// <summary>Whether the face was made from exactly these bytes.</summary>
    public bool SameBytes(ReadOnlySpan<byte> data) => Data != null && data.Length == Length && new ReadOnlySpan<byte>(Data, Length).SequenceEqual(data);

    public void Dispose()
    {
        if (Data == null) return;
        NativeMemory.Free(Data);
        Data = null;
    }
}
