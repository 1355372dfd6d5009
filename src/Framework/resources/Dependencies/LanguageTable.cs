using System.Buffers.Binary;
using System.Text;

namespace Base.Resource
{
    /// <summary>
    /// The language table layout (docs/resource-tables.md): a big-endian int32 count and that many names with
    /// variants, then an int32 count and that many language codes. An overlay (".lgbytes") ends after the names.
    /// </summary>
    public static class LanguageTable
    {
        /// <summary>
        /// The names, and the languages (null when the bytes end after the names, as an overlay does). A table cut
        /// short, with a negative count or length, or with bytes after its last field is an <see cref="InvalidDataException"/>.
        /// </summary>
        public static List<string> Read(ReadOnlySpan<byte> table, out List<string>? languages)
        {
            int pos = 0;
            var names = Strings(table, ref pos);
            languages = pos == table.Length ? null : Strings(table, ref pos);
            if (pos != table.Length) throw new InvalidDataException($"{table.Length - pos} bytes after the last language");
            return names;
        }

        static List<string> Strings(ReadOnlySpan<byte> b, ref int pos)
        {
            if (b.Length - pos < 4) throw new InvalidDataException($"cut short at byte {pos}");
            int count = BinaryPrimitives.ReadInt32BigEndian(b[pos..]);
            pos += 4;
            if (count < 0 || count > (b.Length - pos) / 2)
                throw new InvalidDataException($"count {count} does not fit the {b.Length - pos} bytes after it");
            var list = new List<string>(count);
            for (int i = 0; i < count; i++) list.Add(Encoding.UTF8.GetString(DepTable.Text(b, ref pos)));
            return list;
        }
    }
}
