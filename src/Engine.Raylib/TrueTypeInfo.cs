using System.Buffers.Binary;

namespace Engine.RaylibBackend;

/// <summary>
/// The few numbers the text renderer needs from a TrueType file before the rasteriser sees it: that it is a single
/// font (not a collection), and its vertical metrics, from which the distance between lines follows.
/// </summary>
internal readonly record struct TrueTypeInfo(int Ascender, int Descender, int LineGap)
{
    /// <summary>Line distance for a font rasterised so that ascender to descender spans <paramref name="pixelSize"/> pixels.</summary>
    public float LineHeight(float pixelSize)
    {
        int span = Ascender - Descender;
        return span <= 0 ? pixelSize * 1.2f : pixelSize * (span + Math.Max(0, LineGap)) / span;
    }

    /// <summary>Reads the table directory and the horizontal header; null with a reason when the bytes are no usable font.</summary>
    public static TrueTypeInfo? Read(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.Length < 12) { error = "too short to be a font"; return null; }
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366) { error = "a font collection (.ttc); extract one face into a .ttf first"; return null; }
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F) { error = "not a TrueType or OpenType font"; return null; }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (12 + tables * 16 > data.Length) { error = "truncated table directory"; return null; }
        for (int i = 0; i < tables; i++)
        {
            var rec = data.Slice(12 + i * 16, 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(rec) != 0x68686561) continue; // 'hhea'
            uint off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            uint len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (len < 36 || off > (uint)data.Length || len > (uint)data.Length - off) { error = "truncated horizontal header"; return null; }
            var hhea = data.Slice((int)off, 36);
            return new TrueTypeInfo(
                BinaryPrimitives.ReadInt16BigEndian(hhea[4..]),
                BinaryPrimitives.ReadInt16BigEndian(hhea[6..]),
                BinaryPrimitives.ReadInt16BigEndian(hhea[8..]));
        }
        error = "no horizontal header (hhea) table";
        return null;
    }
}
