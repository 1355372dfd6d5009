namespace Base.Resource
{
    /// <summary>
    /// The layout of the code-and-table pack's text asset (docs/resource-tables.md): N, N key bytes, then (XORed with
    /// the key when the pack index says the pack is scrambled) the code length and code, the dependency lists, the
    /// configuration tables and the member bundles, in the byte codec's big-endian form.
    /// </summary>
    public static class AbcPack
    {
        /// <summary>Name of the pack's bundle and of its text asset: the separate file's name without extension.</summary>
        public const string AssetName = "dd7e445d750bf32d061f47d22462daa7";

        /// <summary>
        /// Reads the asset whole into a new content; the asset's bytes are not changed. A negative count or length,
        /// a read past the end, an empty key on a scrambled asset or bytes after the last member is an
        /// <see cref="InvalidDataException"/>.
        /// </summary>
        public static AbcPackContent Read(byte[] asset, bool encrypted)
        {
            var b = (byte[])asset.Clone();
            int off = 0;
            try
            {
                int n = KeyedText.Open(b, ref off, encrypted, "code-and-table pack");
                int codeLength = XBuffer.ReadInt(b, ref off);
                byte[]? code = null;
                if (codeLength > 0)
                {
                    if (codeLength > b.Length - off) throw new InvalidDataException($"code of {codeLength} bytes runs past the end");
                    code = b.AsSpan(off, codeLength).ToArray();
                    off += codeLength;
                }
                int depCount = Count(b, ref off, 4, "dependency list");
                var deps = new List<KeyValuePair<string, string[]>>(depCount);
                for (int i = 0; i < depCount; i++)
                {
                    var res = XBuffer.ReadString(b, ref off);
                    int m = XBuffer.ReadShort(b, ref off);
                    if (m < 0 || m > (b.Length - off) / 2) throw new InvalidDataException($"{res}: dependency count {m} does not fit");
                    var list = m == 0 ? Array.Empty<string>() : new string[m];
                    for (int k = 0; k < m; k++) list[k] = XBuffer.ReadString(b, ref off);
                    deps.Add(new(res, list));
                }
                int tableCount = Count(b, ref off, 6, "table");
                var tables = new List<KeyValuePair<string, byte[]>>(tableCount);
                for (int i = 0; i < tableCount; i++)
                {
                    var name = XBuffer.ReadString(b, ref off);
                    int len = XBuffer.ReadInt(b, ref off);
                    if (len < 0 || len > b.Length - off) throw new InvalidDataException($"table {name}: length {len} does not fit");
                    tables.Add(new(name, b.AsSpan(off, len).ToArray()));
                    off += len;
                }
                int memberCount = Count(b, ref off, 8, "member");
                var members = new List<AbcMember>(memberCount);
                for (int i = 0; i < memberCount; i++)
                    members.Add(new AbcMember(XBuffer.ReadString(b, ref off), XBuffer.ReadString(b, ref off), XBuffer.ReadInt(b, ref off)));
                if (off != b.Length) throw new InvalidDataException($"{b.Length - off} bytes after the last member");
                return new AbcPackContent { KeyLength = n, CodeLength = codeLength, Code = code, Deps = deps, Tables = tables, Members = members };
            }
            catch (ArgumentOutOfRangeException e)
            {
                throw new InvalidDataException(e.Message);
            }
        }

        /// <summary>A count of records of at least <paramref name="minSize"/> bytes each, checked against the bytes left.</summary>
        static int Count(byte[] b, ref int off, int minSize, string what)
        {
            int count = XBuffer.ReadInt(b, ref off);
            if (count < 0 || count > (b.Length - off) / minSize)
                throw new InvalidDataException($"{what} count {count} does not fit the {b.Length - off} bytes left");
            return count;
        }
    }
}
