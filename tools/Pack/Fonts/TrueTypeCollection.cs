/*
 * Cuts one face out of a font collection by rebuilding its table directory and copying its tables
 * behind it. ExtractFace first reads and checks the whole directory, then sizes the output and
 * fills it in one pass. All reads go through bounds checks that end in a PackException when data
 * is cut short.
 */
using System.Buffers.Binary;

namespace Pack;

/// <summary>Turns one face of a TrueType collection (.ttc) into a standalone TrueType font (.ttf).</summary>
public static class TrueTypeCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>Copies the tables of face <paramref name="index"/> into a font file of their own.</summary>
    public static byte[] ExtractFace(byte[] ttc, int index = 0)
    {
        if (!IsCollection(ttc)) throw new PackException("not a TrueType collection");
        uint faces = ReadU32(ttc, 8);
        if (index < 0 || index >= faces) throw new PackException($"collection has {faces} faces, no face {index}");
        int dir = checked((int)ReadU32(ttc, 12 + 4 * index));
        int numTables = ReadU16(ttc, dir + 4);
        // A 12-byte header plus 16 bytes per table record: 10 tables give 172, where the first
        // table's data starts.
        int headerLen = 12 + 16 * numTables;
        Need(ttc, dir, headerLen);

        var tables = new List<(uint tag, uint checksum, int offset, int length)>();
        for (int i = 0; i < numTables; i++)
        {
            int r = dir + 12 + 16 * i;
            var t = (ReadU32(ttc, r), ReadU32(ttc, r + 4), checked((int)ReadU32(ttc, r + 8)), checked((int)ReadU32(ttc, r + 12)));
            Need(ttc, t.Item3, t.Item4);
            tables.Add(t);
        }

        int size = headerLen + tables.Sum(t => Align4(t.length));
        var font = new byte[size];
        // The face's header can be copied as it stands because the table count does not change.
        ttc.AsSpan(dir, 12).CopyTo(font);
        int pos = headerLen;
        for (int i = 0; i < tables.Count; i++)
        {
            var (tag, checksum, offset, length) = tables[i];
            int r = 12 + 16 * i;
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(r), tag);
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(r + 4), checksum);
            // Offsets count from the start of the file, so each is rewritten; tag, checksum and
            // length still hold for the unchanged bytes.
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(r + 8), (uint)pos);
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(r + 12), (uint)length);
            ttc.AsSpan(offset, length).CopyTo(font.AsSpan(pos));
            pos += Align4(length);
        }
        return font;
    }

    /// <summary>
    /// Rounds up to a multiple of 4: 5 becomes 8, 8 stays 8.
    /// </summary>
    static int Align4(int n) => (n + 3) & ~3;
    static uint ReadU32(byte[] b, int at) { Need(b, at, 4); return BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at)); }
    static ushort ReadU16(byte[] b, int at) { Need(b, at, 2); return BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at)); }

    static void Need(byte[] b, int at, int len)
    {
        // The sum is taken as long because an int sum could wrap negative and pass the test.
        if (at < 0 || len < 0 || (long)at + len > b.Length) throw new PackException("font collection is truncated");
    }
}
