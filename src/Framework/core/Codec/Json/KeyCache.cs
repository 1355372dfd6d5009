using System.Text;

namespace Base
{
    /// <summary>
    /// A small direct-mapped cache from the UTF-8 bytes of a key to its string, so records of one shape share one
    /// string per key. Each slot holds one immutable entry replaced whole, so concurrent readers see a consistent pair.
    /// </summary>
    sealed class KeyCache
    {
        public const int MaxKeyBytes = 64;
        const int Size = 256;
        static readonly UTF8Encoding utf8 = new(false, false);

        sealed class Entry
        {
            public readonly byte[] bytes;
            public readonly string text;

            public Entry(byte[] bytes, string text)
            {
                this.bytes = bytes;
                this.text = text;
            }
        }

        readonly Entry?[] entries = new Entry?[Size];

        public string Get(ReadOnlySpan<byte> key)
        {
            if (key.Length == 0) return "";
            uint h = (uint)key.Length * 2654435761u;
            h ^= key[0];
            h = (h * 31) ^ key[^1];
            h = (h * 31) ^ key[key.Length >> 1];
            int slot = (int)(h % Size);
            var known = Volatile.Read(ref entries[slot]);
            if (known != null && key.SequenceEqual(known.bytes)) return known.text;
            var text = utf8.GetString(key);
            Volatile.Write(ref entries[slot], new Entry(key.ToArray(), text));
            return text;
        }
    }
}
