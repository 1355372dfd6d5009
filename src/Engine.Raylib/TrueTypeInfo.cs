using System.Buffers.Binary;

namespace Engine.RaylibBackend;

/// <summary>
/// The few numbers the text renderer needs from a TrueType file before the rasteriser sees it: that it is a single
/// font (not a collection), and its vertical metrics, from which the distance between lines follows.
/// </summary>
internal readonly record struct TrueTypeInfo(int UnitsPerEm, int Ascender, int Descender, int LineGap)
{
    /// <summary>Ascender to descender, in font units: the height the rasteriser scales to its pixel size.</summary>
    public int Span => Ascender - Descender;

    /// <summary>
    /// The rasteriser's pixel size (ascender to descender) for text whose em is <paramref name="emPixels"/> high,
    /// so that a font size means what it means elsewhere: an ideograph about one font size wide.
    /// </summary>
    public int PixelHeightForEm(float emPixels) =>
        Math.Clamp((int)MathF.Round(UnitsPerEm > 0 && Span > 0 ? emPixels * Span / UnitsPerEm : emPixels), 1, 1024);

    /// <summary>Line distance for a font rasterised so that ascender to descender spans <paramref name="pixelSize"/> pixels.</summary>
    public float LineHeight(float pixelSize)
    {
        int span = Span;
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
        int upem = 0;
        int? asc = null, desc = null, gap = null;
        for (int i = 0; i < tables; i++)
        {
            var rec = data.Slice(12 + i * 16, 16);
            uint t = BinaryPrimitives.ReadUInt32BigEndian(rec);
            if (t != 0x68686561 && t != 0x68656164) continue; // 'hhea', 'head'
            uint off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            uint len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            uint need = t == 0x68686561 ? 36u : 54u;
            if (len < need || off > (uint)data.Length || need > (uint)data.Length - off) { error = "truncated font header"; return null; }
            var table = data.Slice((int)off, (int)need);
            if (t == 0x68656164) upem = BinaryPrimitives.ReadUInt16BigEndian(table[18..]);
            else
            {
                asc = BinaryPrimitives.ReadInt16BigEndian(table[4..]);
                desc = BinaryPrimitives.ReadInt16BigEndian(table[6..]);
                gap = BinaryPrimitives.ReadInt16BigEndian(table[8..]);
            }
        }
        if (asc != null && upem > 0) return new TrueTypeInfo(upem, asc.Value, desc!.Value, gap!.Value);
        error = "no font header (head) or horizontal header (hhea) table";
        return null;
    }
}
