using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Base;

public static partial class IllegalWordDetection
{
    /// <summary>The tables of one build; never changed once in use.</summary>
    sealed class Tables
    {
        public readonly uint[] charInfo;
        public readonly uint[] startInfo;
        public readonly HashSet<string> wordsSet;
        /// <summary>The words again, hashed the way the scan hashes its candidate as it grows.</summary>
        public WordTable? lookup;
        public int Longest;

        public Tables(Tables? from)
        {
            if (from != null)
            {
                charInfo = (uint[])from.charInfo.Clone();
                startInfo = (uint[])from.startInfo.Clone();
                wordsSet = new HashSet<string>(from.wordsSet, StringComparer.Ordinal);
                Longest = from.Longest;
                return;
            }
            charInfo = new uint[TableSize];
            for (int c = 0; c < TableSize; c++) charInfo[c] = (uint)fold[c] << FoldShift | (skipTable[c] ? SkipBit : 0);
            startInfo = new uint[TableSize];
            wordsSet = new HashSet<string>(StringComparer.Ordinal);
        }
    }

    /// <summary>Adds the words to a copy of the tables in use and puts the copy in use. Runs under the build lock.</summary>
    static void Build(List<string> words, Action<Action> log)
    {
        var watch = Stopwatch.StartNew();
        var t = new Tables(Volatile.Read(ref current));
        int longest = -1, added = 0;
        foreach (var raw in words)
        {
            if (raw.Length == 0) continue;
            var w = WithoutInnerSkips(Fold(raw));
            int len = w.Length;
            longest = Math.Max(longest, len);
            var info = t.charInfo;
            for (int k = 0; k < len; k++)
            {
                uint bit = 1u << Math.Min(k, 7);
                ForEachSource(w[k], c => info[c] |= bit);
            }
            uint lengthBit = 1u << (Math.Min(len, 8) - 1);
            uint maxLen = (uint)Math.Min(len, (int)(uint.MaxValue >> MaxLengthShift));
            var start = t.startInfo;
            ForEachSource(w[0], c =>
            {
                uint e = start[c] | lengthBit;
                if (e >> MaxLengthShift < maxLen) e = (e & PositionBits) | maxLen << MaxLengthShift;
                start[c] = e;
            });
            ForEachSource(w[len - 1], c => info[c] |= EndBit);
            if (t.wordsSet.Add(w)) added++;
        }
        if (longest < 0) throw new InvalidOperationException("敏感词初始化失败: 没有可用的词");
        t.Longest = Math.Max(t.Longest, longest);
        t.lookup = new WordTable(t.wordsSet);
        Volatile.Write(ref current, t);
        long ms = watch.ElapsedMilliseconds;
        log(() => QvDebuger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "敏感词初始化耗时:{0}ms, 有效数量:{1}", ms, added)));
    }

    /// <summary>
    /// An open-addressing set of the words keyed by a hash that the scan extends one character at a time, so a
    /// candidate is never hashed again from its start. Only the stored words decide the probe chains; the text
    /// merely looks up, so it cannot make them longer.
    /// </summary>
    sealed class WordTable
    {
        public const uint Seed = 0x811C9DC5;
        readonly string?[] words;
        readonly uint[] hashes;
        readonly int shift;
        readonly int mask;
        // One bit per hash of every prefix of every word: a clear bit proves that no word begins with the
        // candidate, so its start can stop there instead of running on while single characters still fit.
        readonly ulong[] prefixBits;
        readonly int prefixShift;

        public WordTable(HashSet<string> set)
        {
            int bits = Math.Max(4, BitOperations.Log2((uint)Math.Max(1, set.Count)) + 2);   // load at most a half
            words = new string?[1 << bits];
            hashes = new uint[1 << bits];
            shift = 32 - bits;
            mask = (1 << bits) - 1;
            long prefixes = 0;
            foreach (var w in set) prefixes += w.Length;
            int pbits = Math.Clamp(BitOperations.Log2((ulong)Math.Max(1, prefixes)) + 5, 12, 26);   // about 1 in 32 set
            prefixBits = new ulong[1 << (pbits - 6)];
            prefixShift = 32 - pbits;
            foreach (var w in set)
            {
                uint h = Seed;
                foreach (char c in w)
                {
                    h = Step(h, c);
                    uint b = PrefixSlot(h);
                    prefixBits[b >> 6] |= 1UL << (int)(b & 63);
                }
                int i = (int)(h >> shift);
                while (hashes[i] != 0) i = (i + 1) & mask;
                words[i] = w;
                hashes[i] = h | 1;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        uint PrefixSlot(uint h) => (h * 0x85EBCA6Bu) >> prefixShift;

        /// <summary>False when no word begins with the candidate whose running hash is <paramref name="h"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MayBePrefix(uint h)
        {
            uint b = PrefixSlot(h);
            return (prefixBits[b >> 6] & (1UL << (int)(b & 63))) != 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static uint Step(uint h, char c) => (BitOperations.RotateLeft(h, 5) ^ c) * 0x9E3779B1u;

        public bool Contains(ReadOnlySpan<char> candidate, uint h)
        {
            // Stored hashes have their low bit set, so 0 marks an empty slot and the probe reads only this array
            // until a hash matches.
            uint key = h | 1;
            for (int i = (int)(h >> shift); ; i = (i + 1) & mask)
            {
                uint stored = hashes[i];
                if (stored == 0) return false;
                if (stored == key && candidate.SequenceEqual(words[i])) return true;
            }
        }
    }

    /// <summary>
    /// The word without skip characters after its first: the scan never puts such characters into a candidate, so
    /// a listed word holding one ("no 1") could never be found; without them it is found with or without them.
    /// A word that would shrink to its first character ("日，", "x!") stays as written: as a one-character word it
    /// would mask that character everywhere, so it keeps matching nothing, as such a word always did.
    /// </summary>
    static string WithoutInnerSkips(string w)
    {
        int i = 1;
        while (i < w.Length && !skipTable[w[i]]) i++;
        if (i >= w.Length) return w;
        var sb = new System.Text.StringBuilder(w.Length);
        sb.Append(w, 0, i);
        for (; i < w.Length; i++)
            if (!skipTable[w[i]]) sb.Append(w[i]);
        return sb.Length == 1 ? w : sb.ToString();
    }

    static string Fold(string w)
    {
        foreach (char c in w)
            if (fold[c] != c) return string.Create(w.Length, w, static (dst, src) =>
            {
                for (int i = 0; i < src.Length; i++) dst[i] = fold[src[i]];
            });
        return w;
    }

    /// <summary>Calls <paramref name="set"/> for every character that folds to <paramref name="w"/>.</summary>
    static void ForEachSource(char w, Action<char> set)
    {
        if (fold[w] == w) set(w);
        if (foldSources.TryGetValue(w, out var others))
            foreach (var c in others) set(c);
    }

    static bool[] BuildSkipTable()
    {
        var table = new bool[TableSize];
        foreach (char c in SkipList) table[c] = true;
        return table;
    }

    static char[] BuildFold()
    {
        var f = new char[TableSize];
        for (int c = 0; c < TableSize; c++) f[c] = char.ToLowerInvariant((char)c);
        return f;
    }

    /// <summary>For each folded character, the other characters that fold to it (the capitals of a letter).</summary>
    static Dictionary<char, char[]> BuildFoldSources()
    {
        var lists = new Dictionary<char, List<char>>();
        for (int c = 0; c < TableSize; c++)
        {
            char f = fold[c];
            if (f == c) continue;
            if (!lists.TryGetValue(f, out var l)) lists[f] = l = new List<char>();
            l.Add((char)c);
        }
        return lists.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray());
    }
}
