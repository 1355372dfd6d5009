using System.Text;
using Base.Resource;
using Engine;

namespace Pack;

/// <summary>
/// Writes an expansion file (docs/resource-tables.md): the header with its check value and index, then each plain
/// bundle in the order given, right after the header. The unused header fields are written empty, so the same
/// entries give the same bytes.
/// </summary>
public static class ObbFileWriter
{
    public sealed record Entry(string Name, int Version, byte[] Bundle);

    public static byte[] Write(IReadOnlyList<Entry> entries, string checkText)
    {
        if (!ObbFile.IsCheckText(checkText)) throw new PackException("the expansion file's check text must be 32 ASCII letters and digits");
        foreach (var e in entries)
        {
            if (!QvPathUtil.IsSafeName(e.Name)) throw new PackException($"entry name {e.Name} is not a safe relative name");
            if (BundleFormat.TryReadHeader(e.Bundle, out var h) is { } error) throw new PackException($"entry {e.Name}: not a plain bundle ({error})");
            if (h.TotalLength != e.Bundle.Length) throw new PackException($"entry {e.Name}: the file holds {e.Bundle.Length} bytes, its bundle {h.TotalLength}");
        }
        // The header's length depends only on the names, so the offsets are known before it is written.
        long headerLength = ObbFile.FixedLength + entries.Sum(e => 2L + Encoding.UTF8.GetByteCount(e.Name) + 8);
        if (headerLength > ObbFile.MaxHeaderLength) throw new PackException($"the index needs {headerLength} bytes, more than the {ObbFile.MaxHeaderLength} a client reads");
        var w = new TableWriter();
        w.Int32((int)headerLength).Int16(ObbFile.CheckLength).Bytes(new byte[ObbFile.CheckLength]).String("").Int64(0).Int32(entries.Count);
        long offset = headerLength;
        foreach (var e in entries)
        {
            if (offset > int.MaxValue) throw new PackException($"entry {e.Name} would lie past the 2 GB an index offset can address");
            w.String(e.Name).Int32(e.Version).Int32((int)offset);
            offset += e.Bundle.Length;
        }
        var header = w.ToArray();
        Encoding.ASCII.GetBytes(ObbFile.CheckValue(header, checkText), header.AsSpan(ObbFile.CheckOffset + 2));
        var file = new byte[offset];
        header.CopyTo(file, 0);
        long at = headerLength;
        foreach (var e in entries)
        {
            e.Bundle.CopyTo(file, at);
            at += e.Bundle.Length;
        }
        return file;
    }
}
