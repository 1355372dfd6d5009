using System.Buffers;
using System.Text;

namespace Base.Resource
{
    /// <summary>
    /// Interns the names of a set of tables: each distinct name is one string with one number, so a name that a
    /// thousand lists repeat is decoded and stored once, and the lists can be checked as arrays of numbers.
    /// </summary>
    public sealed class NameTable
    {
        readonly Dictionary<string, int> ids;
        readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> byChars;
        readonly List<string> names;

        public NameTable(int capacity = 0)
        {
            ids = new Dictionary<string, int>(capacity, StringComparer.Ordinal);
            byChars = ids.GetAlternateLookup<ReadOnlySpan<char>>();
            names = new List<string>(capacity);
        }

        /// <summary>Distinct names so far; their numbers are 0 to Count - 1.</summary>
        public int Count => names.Count;

        public string this[int id] => names[id];

        /// <summary>The number of a name, given a new one when the name is new.</summary>
        public int Intern(string name)
        {
            if (ids.TryGetValue(name, out int id)) return id;
            id = names.Count;
            ids.Add(name, id);
            names.Add(name);
            return id;
        }

        /// <summary>The number of a name held as UTF-8 bytes; the bytes are decoded into a string only for a new name.</summary>
        public int Intern(ReadOnlySpan<byte> utf8)
        {
            // UTF-8 never needs more chars than bytes.
            char[]? rented = null;
            Span<char> chars = utf8.Length <= 256 ? stackalloc char[256] : (rented = ArrayPool<char>.Shared.Rent(utf8.Length));
            try
            {
                int n = Encoding.UTF8.GetChars(utf8, chars);
                var text = chars[..n];
                if (byChars.TryGetValue(text, out int id)) return id;
                return Intern(new string(text));
            }
            finally
            {
                if (rented != null) ArrayPool<char>.Shared.Return(rented);
            }
        }

        /// <summary>The number of a name already interned, or -1.</summary>
        public int Find(string name) => ids.TryGetValue(name, out int id) ? id : -1;
    }
}
