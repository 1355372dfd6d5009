using System.Buffers.Binary;
using System.Text;
using Base;

namespace Pack;

/// <summary>Writes the byte codec's big-endian form into a growing buffer: int32, int16, int64, strings (int16 byte count and UTF-8) and raw bytes.</summary>
public sealed class TableWriter
{
    readonly MemoryStream buffer = new();

    public long Length => buffer.Length;

    public TableWriter Int32(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        buffer.Write(b);
        return this;
    }

    public TableWriter Int16(short v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, v);
        buffer.Write(b);
        return this;
    }

    public TableWriter Int64(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, v);
        buffer.Write(b);
        return this;
    }

    public TableWriter Byte(byte v)
    {
        buffer.WriteByte(v);
        return this;
    }

    /// <summary>A string; one whose UTF-8 form exceeds the codec's int16 count is refused.</summary>
    public TableWriter String(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > XBuffer.MaxStringBytes) throw new PackException($"text too long for the table format ({bytes.Length} UTF-8 bytes): {s[..Math.Min(40, s.Length)]}...");
        Int16((short)bytes.Length);
        buffer.Write(bytes);
        return this;
    }

    public TableWriter Bytes(ReadOnlySpan<byte> bytes)
    {
        buffer.Write(bytes);
        return this;
    }

    /// <summary>A count for an int16 field; more than it holds is refused.</summary>
    public TableWriter Count16(int n, string what)
    {
        if (n > short.MaxValue) throw new PackException($"{what}: {n} entries, the format holds at most {short.MaxValue}");
        return Int16((short)n);
    }

    public byte[] ToArray() => buffer.ToArray();
}
