using System.Buffers.Binary;

namespace Base.Resource
{
    /// <summary>
    /// The dependency table layout (docs/resource-tables.md), shared by the packed table "dc_pkg_711_.bytes" and the
    /// downloaded overlays: a big-endian int32 count, then per entry the bundle name (int16 byte count and UTF-8),
    /// an int16 number of dependencies and their names. Nothing follows the last entry.
    /// </summary>
    public static class DepTable
    {
        /// <summary>
        /// Every entry in file order, duplicates and all, with the names interned into <paramref name="names"/>.
        /// A table that is cut short, carries a negative count or length, or has bytes after its last entry is an
        /// <see cref="InvalidDataException"/>; nothing is sized by a count before the bytes for it are known to be there.
        /// </summary>
        public static List<DepEntry> Read(ReadOnlySpan<byte> table, NameTable names)
        {
            int pos = 0;
            int count = Int32(table, ref pos);
            // The smallest entry is an empty name and no dependencies: four bytes.
            if (count < 0 || count > (table.Length - pos) / 4)
                throw new InvalidDataException($"entry count {count} does not fit the {table.Length - pos} bytes after it");
            var entries = new List<DepEntry>(count);
            for (int i = 0; i < count; i++)
            {
                int res = names.Intern(Text(table, ref pos));
                int n = Int16(table, ref pos);
                if (n < 0) throw new InvalidDataException($"entry {names[res]}: negative dependency count {n}");
                if (n > (table.Length - pos) / 2) throw new InvalidDataException($"entry {names[res]}: {n} dependencies run past the end");
                var deps = n == 0 ? Array.Empty<int>() : new int[n];
                for (int k = 0; k < n; k++) deps[k] = names.Intern(Text(table, ref pos));
                entries.Add(new DepEntry(res, deps));
            }
            if (pos != table.Length) throw new InvalidDataException($"{table.Length - pos} bytes after the last entry");
            return entries;
        }

        static int Int32(ReadOnlySpan<byte> b, ref int pos)
        {
            if (b.Length - pos < 4) throw Cut(pos);
            int v = BinaryPrimitives.ReadInt32BigEndian(b[pos..]);
            pos += 4;
            return v;
        }

        static short Int16(ReadOnlySpan<byte> b, ref int pos)
        {
            if (b.Length - pos < 2) throw Cut(pos);
            short v = BinaryPrimitives.ReadInt16BigEndian(b[pos..]);
            pos += 2;
            return v;
        }

        /// <summary>A name's UTF-8 bytes (int16 count first), checked against the end.</summary>
        internal static ReadOnlySpan<byte> Text(ReadOnlySpan<byte> b, ref int pos)
        {
            int n = Int16(b, ref pos);
            if (n < 0) throw new InvalidDataException($"negative name length {n} at byte {pos - 2}");
            if (n > b.Length - pos) throw Cut(pos);
            var s = b.Slice(pos, n);
            pos += n;
            return s;
        }

        static InvalidDataException Cut(int pos) => new($"cut short at byte {pos}");
    }
}
