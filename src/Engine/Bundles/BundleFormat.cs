using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// The layout of the bundle container (docs/bundle-format.md). All numbers are little-endian.
/// A bundle is self-delimiting: its fixed header gives its total length and the length of its table, so a reader
/// never needs the length of the file or stream that holds it.
/// </summary>
public static class BundleFormat
{
    /// <summary>"BNDL".</summary>
    public static ReadOnlySpan<byte> Magic => "BNDL"u8;

    public const ushort Version = 1;

    /// <summary>Size of the fixed header that starts every bundle.</summary>
    public const int HeaderSize = 32;

    /// <summary>Smallest table entry: empty name (2), kind (1), flags (1), offset (8), length (8).</summary>
    public const int MinEntrySize = 20;

    /// <summary>Largest bundle this engine holds in memory.</summary>
    public const long MaxTotalLength = int.MaxValue - 64;

    /// <summary>Longest name (bundle or asset) in UTF-8 bytes.</summary>
    public const int MaxNameBytes = ushort.MaxValue;

    internal static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The fields of the fixed header.</summary>
    public readonly record struct Header(long TotalLength, int TableLength, int AssetCount);

    /// <summary>Reads and checks the fixed header; the error text says what is wrong, else null.</summary>
    public static string? TryReadHeader(ReadOnlySpan<byte> h, out Header header)
    {
        header = default;
        if (h.Length < HeaderSize) return "truncated header";
        if (!h[..4].SequenceEqual(Magic)) return "not a bundle (bad magic)";
        var version = BinaryPrimitives.ReadUInt16LittleEndian(h[4..]);
        if (version != Version) return $"unsupported bundle version {version}";
        var headerSize = BinaryPrimitives.ReadUInt16LittleEndian(h[6..]);
        if (headerSize != HeaderSize) return $"unsupported header size {headerSize}";
        var total = BinaryPrimitives.ReadUInt64LittleEndian(h[8..]);
        var table = BinaryPrimitives.ReadUInt32LittleEndian(h[16..]);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]);
        if (total > MaxTotalLength) return $"bundle too large ({total} bytes)";
        if (total < HeaderSize || table > total - HeaderSize) return $"inconsistent lengths (total {total}, table {table})";
        // Every entry takes at least MinEntrySize bytes of the table, so the count is bounded by bytes that exist.
        if (count > table / MinEntrySize) return $"asset count {count} does not fit a table of {table} bytes";
        header = new Header((long)total, (int)table, (int)count);
        return null;
    }

    public static void WriteHeader(Span<byte> h, long totalLength, int tableLength, int assetCount)
    {
        Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], HeaderSize);
        BinaryPrimitives.WriteUInt64LittleEndian(h[8..], (ulong)totalLength);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], (uint)tableLength);
        BinaryPrimitives.WriteUInt32LittleEndian(h[20..], (uint)assetCount);
        h[24..HeaderSize].Clear();
    }
}

/// <summary>A bundle that could not be read; the message says where it went wrong.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
}
