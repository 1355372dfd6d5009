using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Base;
using Engine;

/// <summary>
/// Finds and masks sensitive words in player text. Per-character tables built from the word list reject almost
/// every start position with one lookup; a bit set of the hashes of all word beginnings ends a start as soon as
/// no word begins with what was read, and the word set is consulted only where a word can end. Characters of a
/// fixed skip set inside a word are ignored, so spaces or punctuation between its letters do not hide it. Letter
/// case is ignored by the invariant rules of the platform (never by the machine's culture).
/// </summary>
/// <remarks>
/// Each build makes a new set of tables (a copy of the current ones plus the new words) and puts it in use in one
/// step, so a detection running during a background build sees either the old tables or the new ones, never a
/// mix. Builds run one after another in the order of the <see cref="Init(string[], bool)"/> calls. Detection
/// keeps its candidate in a buffer of its own and may run on several threads at once.
/// </remarks>
public static partial class IllegalWordDetection
{
    const int TableSize = 65536;   // every UTF-16 code unit, U+FFFF included
    const int StackCandidate = 256;

    /// <summary>Characters ignored inside a word: white space, then punctuation, symbols, Greek letters and numbering marks.</summary>
    public static readonly string SkipList = " \t\r\n"
        + "~!@#$%^&*()_+-=【】、{}|;':\"，。、《》？"
        + "αβγδεζηθικλμνξοπρστυφχψω"
        + "ΑΒΓΔΕΖΗΘΙΚΛΜΝΞΟΠΡΣΤΥΦΧΨΩ"
        + "。，、；：？！…—·ˉ¨‘’“”々～‖∶＂＇｀｜〃〔〕〈〉《》「」『』．〖〗【】（）［］｛｝"
        + "ⅠⅡⅢⅣⅤⅥⅦⅧⅨⅩⅪⅫ"
        + "⒈⒉⒊⒋⒌⒍⒎⒏⒐⒑⒒⒓⒔⒕⒖⒗⒘⒙⒚⒛"
        + "㈠㈡㈢㈣㈤㈥㈦㈧㈨㈩"
        + "①②③④⑤⑥⑦⑧⑨⑩"
        + "⑴⑵⑶⑷⑸⑹⑺⑻⑼⑽⑾⑿⒀⒁⒂⒃⒄⒅⒆⒇"
        + "≈≡≠＝≤≥＜＞≮≯∷±＋－×÷／∫∮∝∞∧∨∑∏∪∩∈∵∴⊥∥∠⌒⊙≌∽√§№"
        + "☆★○●◎◇◆□℃‰€■△▲※→←↑↓〓¤°＃＆＠＼︿＿￣―♂♀"
        + "┌┍┎┐┑┒┓─┄┈├┝┞┟┠┡┢┣│┆┊┬┭┮┯┰┱┲┳┼┽┾┿╀╁╂╃└┕┖┗┘┙┚┛━┅┉┤┥┦┧┨┩┪┫┃┇┋┴┵┶┷┸┹┺┻╋╊╉╈╇╆╅╄";

    static readonly bool[] skipTable = BuildSkipTable();
    static readonly char[] fold = BuildFold();
    static readonly Dictionary<char, char[]> foldSources = BuildFoldSources();

    static readonly object buildGate = new();   // one build at a time
    static readonly object chainGate = new();   // guards lastBuild
    static Tables? current;
    static Task lastBuild = Task.CompletedTask;

    // Per-character entry of a build, packed so that a scan step reads one 32-bit value per character:
    const uint PositionBits = 0xFF;   // bit k (0..6): occurs at position k of some word; bit 7: at position 7 or later
    const uint EndBit = 1 << 8;       // ends some word
    const uint SkipBit = 1 << 9;      // in the skip set
    const int FoldShift = 16;         // the character's case-folded form
    // Per-first-character entry: bits 0..7 hold bit L - 1 for each length L (above 8 counting as 8) of the words
    // that start with it, the bits from 8 up the length of the longest of them.
    const int MaxLengthShift = 8;

    /// <summary>The latest build started by <c>Init</c>; complete once its words are in use (or it failed and was logged).</summary>
    public static Task BuildTask
    {
        get { lock (chainGate) return lastBuild; }
    }

    /// <summary>Number of distinct words in use.</summary>
    public static int WordCount => Volatile.Read(ref current)?.wordsSet.Count ?? 0;

    /// <summary>Adds the words of column <paramref name="badIdx"/> of a configuration table.</summary>
    public static void Init(byte[]? badData, int badIdx = 1, bool backThread = true)
    {
        if (badData == null || badData.Length < 4) return;
        var data = backThread ? (byte[])badData.Clone() : badData;
        Start(log => Build(InnerInitBytes(data, badIdx, log), log), backThread);
    }

    /// <summary>
    /// Adds the words of the array. Their ASCII capitals are lowered in the caller's array (its entries are replaced
    /// by the lowered texts; the strings themselves, which may be shared, are not changed).
    /// </summary>
    public static void Init(string[]? badwords, bool backThread = true)
    {
        if (badwords == null || badwords.Length == 0) return;
        for (int i = 0; i < badwords.Length; i++)
            if (badwords[i] != null) badwords[i] = OriginalToLower(badwords[i])!;
        var words = (string[])badwords.Clone();
        Start(log => Build(InnerInit(words), log), backThread);
    }

    static void Start(Action<Action<Action>> build, bool backThread)
    {
        // The framework's logger belongs to the main thread: a background build posts its log lines there (they
        // show at the next frame); without a running engine they are written from the worker.
        var context = backThread ? (SynchronizationContext?)EngineApp.Current?.SyncContext ?? TaskExt.MainSynchronizationContext : null;
        Action<Action> log = context == null ? a => a() : a => context.Post(_ => a(), null);
        void Guarded()
        {
            try { build(log); }
            catch (Exception e)
            {
                var text = e.ToString();
                log(() => QvDebuger.Err(text));
            }
        }
        if (!backThread)
        {
            lock (buildGate) Guarded();
            return;
        }
        lock (chainGate)
            lastBuild = lastBuild.ContinueWith(_ => { lock (buildGate) Guarded(); }, CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// The strings of one column of a configuration table. A table that breaks off is logged and the words read
    /// before the break are kept; a header that cannot be read gives no words.
    /// </summary>
    static List<string> InnerInitBytes(byte[] data, int badIdx, Action<Action> log)
    {
        var words = new List<string>();
        BeanTable table;
        try { table = BeanTable.ReadHeader(data); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidDataException)
        {
            var text = "敏感词表头无法读取: " + e.Message;
            log(() => QvDebuger.Err(text));
            return words;
        }
        int rows = 0;
        try { table.ReadStringColumn(data, badIdx, words, out rows); }
        catch (ArgumentOutOfRangeException e)
        {
            var text = $"敏感词表在第{rows + 1}行中断, 使用已读取的{words.Count}个词: {e.Message}";
            log(() => QvDebuger.Err(text));
        }
        return words;
    }

    static List<string> InnerInit(string[] badwords)
    {
        var words = new List<string>(badwords.Length);
        foreach (var w in badwords)
            if (!string.IsNullOrEmpty(w)) words.Add(w);
        return words;
    }

    /// <summary>
    /// Finds the words in <paramref name="text"/>: <paramref name="findResult"/> maps the start index of each
    /// finding to its length in the text (skipped characters included). Each start reports its shortest word, and
    /// the characters of a found word are not examined again as starts. The result is true only when
    /// <paramref name="returnWhenFindFirst"/> is set and a word was found (the scan then stops at it).
    /// </summary>
    public static bool DetectIllegalWords(string? text, bool returnWhenFindFirst, out Dictionary<int, int> findResult)
    {
        findResult = new Dictionary<int, int>();
        var t = Volatile.Read(ref current);
        if (string.IsNullOrEmpty(text) || t == null) return false;

        char[]? rented = null;
        Span<char> candidate = t.Longest <= StackCandidate
            ? stackalloc char[StackCandidate]
            : (rented = ArrayPool<char>.Shared.Rent(t.Longest));
        try
        {
            return Scan(t, text, returnWhenFindFirst, findResult, candidate);
        }
        finally
        {
            if (rented != null) ArrayPool<char>.Shared.Return(rented);
        }
    }

    static bool Scan(Tables t, string text, bool returnWhenFindFirst, Dictionary<int, int> findResult, Span<char> candidate)
    {
        // The tables have an entry for every UTF-16 code unit, so a character always indexes inside them.
        ref uint info = ref MemoryMarshal.GetArrayDataReference(t.charInfo);
        ref uint start = ref MemoryMarshal.GetArrayDataReference(t.startInfo);
        var words = t.lookup!;
        ReadOnlySpan<char> s = text;
        int n = s.Length;
        int p = (Unsafe.Add(ref info, s[0]) & 1) != 0 ? 0 : 1;
        while (p < n)
        {
            while ((Unsafe.Add(ref info, s[p]) & 1) == 0 && p < n - 1) p++;
            char c0 = s[p];
            uint s0 = Unsafe.Add(ref start, c0);
            int maxLen = (int)(s0 >> MaxLengthShift);
            if (maxLen != 0 && (s0 & 1) != 0)
            {
                findResult[p] = 1;
                if (returnWhenFindFirst) return true;
            }
            // Longer words start here only when maxLen allows; no word that starts with c0 is longer than maxLen,
            // so a longer candidate cannot match.
            if (maxLen > 1)
            {
                char f0 = (char)(Unsafe.Add(ref info, c0) >> FoldShift);
                candidate[0] = f0;
                uint hash = WordTable.Step(WordTable.Seed, f0);
                int skipped = 0;
                for (int i = 1; i <= n - 1 - p; i++)
                {
                    uint e = Unsafe.Add(ref info, s[p + i]);
                    if ((e & SkipBit) != 0)
                    {
                        skipped++;
                        continue;
                    }
                    int j = i - skipped;
                    if (j >= maxLen) break;
                    int k = Math.Min(j, 7);
                    if ((e & PositionBits) >> k == 0) break;
                    char f = (char)(e >> FoldShift);
                    candidate[j] = f;
                    hash = WordTable.Step(hash, f);
                    if (!words.MayBePrefix(hash)) break;
                    // A word of the candidate's length (j + 1, above 8 counting as 8) must start with c0 and end here.
                    if ((s0 & (1u << k)) != 0 && (e & EndBit) != 0 && words.Contains(candidate[..(j + 1)], hash))
                    {
                        findResult[p] = i + 1;
                        if (returnWhenFindFirst) return true;
                        p += i;
                        break;
                    }
                }
            }
            p++;
        }
        return false;
    }

    /// <summary>True when the text holds a word (the scan stops at the first).</summary>
    public static bool HasBlockWords(string? text) => DetectIllegalWords(text, true, out _);

    /// <summary>The text with every character of every found word replaced by <paramref name="mask"/>; the same text when none is found.</summary>
    public static string? Filter(string? text, char mask = '*')
    {
        DetectIllegalWords(text, false, out var found);
        if (found.Count == 0) return text;
        var chars = text!.ToCharArray();
        foreach (var (start, length) in found) chars.AsSpan(start, length).Fill(mask);
        return new string(chars);
    }

    /// <summary>The text with its ASCII capitals A-Z lowered (the same instance when it has none).</summary>
    public static string? OriginalToLower(string? text)
    {
        if (text == null || !EnsuranceLower(text)) return text;
        return string.Create(text.Length, text, static (dst, src) =>
        {
            for (int i = 0; i < src.Length; i++)
            {
                char c = src[i];
                dst[i] = c is >= 'A' and <= 'Z' ? (char)(c + 32) : c;
            }
        });
    }

    /// <summary>True when the text holds an ASCII capital A-Z.</summary>
    public static bool EnsuranceLower(string? text) => text != null && text.AsSpan().IndexOfAnyInRange('A', 'Z') >= 0;

    internal static void ResetStatics()
    {
        Task running;
        lock (chainGate) running = lastBuild;
        // A build still running would put its tables in use after the reset.
        running.Wait(TimeSpan.FromSeconds(30));
        lock (chainGate) lastBuild = Task.CompletedTask;
        Volatile.Write(ref current, null);
    }
}
