namespace Base.Resource
{
    /// <summary>
    /// The head that the pack index and the code-and-table pack's asset share: a key length N, N key bytes, and, when
    /// the pack is scrambled, every later byte XORed with key[(i - s) mod N], s the position right after the key.
    /// </summary>
    public static class KeyedText
    {
        /// <summary>
        /// Reads N and the key at <paramref name="off"/> (moving past them) and, when <paramref name="scrambled"/>,
        /// unscrambles the rest of the buffer in place; returns N. A key cut short, or an empty key on a scrambled
        /// text, is an <see cref="InvalidDataException"/> that names <paramref name="what"/>.
        /// </summary>
        public static int Open(byte[] b, ref int off, bool scrambled, string what)
        {
            if (off >= b.Length) throw new InvalidDataException(what + ": no key length");
            int n = b[off++];
            if (n > b.Length - off) throw new InvalidDataException(what + ": the key is cut short");
            var key = b.AsSpan(off, n).ToArray();
            off += n;
            if (!scrambled) return n;
            if (n == 0) throw new InvalidDataException(what + ": scrambled with an empty key");
            BundleStreamExtension.Xor(b.AsSpan(off), key, 0);
            return n;
        }
    }
}
