using System.Globalization;
using Base;

namespace Framework.Tests.Core;

public class WordFilterTests : EngineTest
{
    static string Show(Dictionary<int, int> found) =>
        string.Join(";", found.OrderBy(kv => kv.Key).Select(kv => kv.Key + ":" + kv.Value));

    static void Words(params string[] words) => IllegalWordDetection.Init(words, backThread: false);

    [Theory]
    [InlineData("ab|abcd", "xyabcd", "2:2", "xy**cd")]                    // the shorter word wins, the scan resumes after it
    [InlineData("ab", "a b", "0:3", "***")]                               // a skipped space inside the word
    [InlineData("ab", "a，b", "0:3", "***")]                              // a full-width comma
    [InlineData("abc", "a-b_c!", "0:5", "*****!")]
    [InlineData("ab", "a.b", "", "a.b")]                                  // the full stop is not a skip character
    [InlineData("no 1", "no 1, no-1 no1", "0:4;6:4;11:3", "****, **** ***")] // a listed word holding a skip character
    [InlineData("ab!", "ab", "0:2", "**")]
    [InlineData("日，", "今日天气 日， 日", "", "今日天气 日， 日")]           // a word that is one character once its skips go stays as written
    [InlineData("x!", "max x! x", "", "max x! x")]                        // and matches nothing
    [InlineData("x!|ax", "max", "1:2", "m**")]
    [InlineData("#tag", "#tag tag", "0:4", "**** tag")]                    // a skip character that starts the word stays
    [InlineData("x", "axbxc x", "1:1;3:1;6:1", "a*b*c *")]                // a one-character word at each occurrence
    [InlineData("x|xy", "xyz", "0:2", "**z")]                             // a longer word replaces the one-character finding
    [InlineData("ab|ba", "aba", "0:2", "**a")]                            // found characters are not starts again
    [InlineData("abc", "xABCx", "1:3", "x***x")]                          // capitals in the text
    [InlineData("HELLO", "say hello", "4:5", "say *****")]                // capitals in the word
    [InlineData("Äpfel", "ÄPFEL äpfel", "0:5;6:5", "***** *****")]        // beyond ASCII
    [InlineData("end", "the end", "4:3", "the ***")]                      // a word at the very end
    [InlineData("b", "ab", "1:1", "a*")]
    [InlineData("ab", " ab", "1:2", " **")]
    [InlineData("坏人|坏", "你是坏 人吗", "2:3", "你是***吗")]
    [InlineData("abcdefghijkl", "xxabcdefghijklyy", "2:12", "xx************yy")]  // longer than nine characters
    [InlineData("abcdefghijkl", "abcdefghijk", "", "abcdefghijk")]
    [InlineData("ab", "\uFFFFab\uFFFF", "1:2", "\uFFFF**\uFFFF")]         // outside the 65,535 code units
    [InlineData("a\uFFFF", "xa\uFFFF", "1:2", "x**")]
    [InlineData("😀x", "a😀xb", "1:3", "a***b")]                          // a surrogate pair inside the word
    [InlineData("ab", "", "", "")]
    [InlineData("ab", "xyz", "", "xyz")]
    public void Detects_and_masks(string words, string text, string expected, string masked)
    {
        Words(words.Split('|'));
        Assert.False(IllegalWordDetection.DetectIllegalWords(text, false, out var found));
        Assert.Equal(expected, Show(found));
        Assert.Equal(masked, IllegalWordDetection.Filter(text));
        Assert.Equal(expected.Length > 0, IllegalWordDetection.HasBlockWords(text));
    }

    [Fact]
    public void Unpaired_surrogates_are_plain_code_units()
    {
        Words("ab", "\uDC00x");
        string text = "\uD800ab\uDC00x\uD800";       // built here: test data cannot carry unpaired surrogates
        Assert.False(IllegalWordDetection.DetectIllegalWords(text, false, out var found));
        Assert.Equal("1:2;3:2", Show(found));
        Assert.Equal("\uD800****\uD800", IllegalWordDetection.Filter(text));
    }

    /// <summary>
    /// The detection's meaning written plainly: from each start, the shortest word spelt by the following characters
    /// with skip characters left out (after the first), compared case-insensitively; after a finding the scan
    /// resumes behind it.
    /// </summary>
    static Dictionary<int, int> Reference(string[] words, string text)
    {
        static string Fold(string x) => string.Concat(x.Select(char.ToLowerInvariant));
        var skip = new HashSet<char>(IllegalWordDetection.SkipList);
        static string Kept(string w, string stripped) => stripped.Length == 1 ? w : stripped;
        var set = words.Where(w => !string.IsNullOrEmpty(w))
            .Select(w => Fold(Kept(w, w[..1] + string.Concat(w[1..].Where(c => !skip.Contains(c)))))).ToHashSet();
        int longest = set.Max(w => w.Length);
        var result = new Dictionary<int, int>();
        for (int p = 0; p < text.Length; p++)
        {
            var cand = Fold(text[p].ToString());
            if (set.Contains(cand)) result[p] = 1;
            for (int i = 1; p + i < text.Length && cand.Length < longest; i++)
            {
                if (skip.Contains(text[p + i])) continue;
                cand += char.ToLowerInvariant(text[p + i]);
                if (set.Contains(cand))
                {
                    result[p] = i + 1;
                    p += i;
                    break;
                }
            }
        }
        return result;
    }

    [Theory]
    [InlineData(1, "ab")]
    [InlineData(2, "abAB")]
    [InlineData(3, "abcÄä坏人 -，")]
    [InlineData(4, "ab ")]
    [InlineData(5, "abcdefghij")]
    public void Detection_matches_the_plain_reading_on_random_texts(int seed, string alphabet)
    {
        var rng = new Random(seed);
        string Random(int min, int max) => new(Enumerable.Range(0, rng.Next(min, max + 1)).Select(_ => alphabet[rng.Next(alphabet.Length)]).ToArray());
        for (int round = 0; round < 40; round++)
        {
            FrameworkState.Reset();
            var words = Enumerable.Range(0, rng.Next(1, 30)).Select(_ => Random(1, 12)).ToArray();
            IllegalWordDetection.Init(words, backThread: false);
            for (int k = 0; k < 20; k++)
            {
                var text = Random(0, 80);
                IllegalWordDetection.DetectIllegalWords(text, false, out var found);
                Assert.True(Show(Reference(words, text)) == Show(found), $"words [{string.Join("|", words)}] text \"{text}\": {Show(found)}");
            }
        }
    }

    [Fact]
    public void Early_return_stops_at_the_first_finding()
    {
        Words("ab", "cd");
        Assert.True(IllegalWordDetection.DetectIllegalWords("xx cd ab", true, out var first));
        Assert.Equal("3:2", Show(first));
        Assert.False(IllegalWordDetection.DetectIllegalWords("xx cd ab", false, out var all));
        Assert.Equal("3:2;6:2", Show(all));
        Assert.Equal("xx ## ##", IllegalWordDetection.Filter("xx cd ab", '#'));
    }

    [Fact]
    public void Case_folding_ignores_the_machine_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");   // where "I" lowers to a dotless ı
            Words("KILO");
            Assert.True(IllegalWordDetection.HasBlockWords("5 KILO"));
            Assert.True(IllegalWordDetection.HasBlockWords("5 kilo"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Nothing_is_found_before_a_build_and_empty_texts_pass()
    {
        Assert.False(IllegalWordDetection.HasBlockWords("anything"));
        Assert.Equal("anything", IllegalWordDetection.Filter("anything"));
        Words("ab");
        Assert.False(IllegalWordDetection.DetectIllegalWords(null, false, out var found));
        Assert.Empty(found);
        Assert.Null(IllegalWordDetection.Filter(null));
        var same = "no words here";
        Assert.Same(same, IllegalWordDetection.Filter(same));
    }

    [Fact]
    public void Builds_add_to_the_same_tables_and_lower_the_callers_array()
    {
        var words = new[] { "ABC", null!, "", "Mixed", "abc" };
        IllegalWordDetection.Init(words, backThread: false);
        Assert.Equal(new[] { "abc", null, "", "mixed", "abc" }, words);
        Assert.Equal(2, IllegalWordDetection.WordCount);
        Words("de");
        Assert.Equal(3, IllegalWordDetection.WordCount);
        Assert.Equal("*** ** *****", IllegalWordDetection.Filter("abc de mixed"));
        Assert.Equal("ABC", "AB" + "C".ToUpperInvariant());    // shared strings were not changed in place
        Assert.Empty(EngineErrors);
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "", "" }, true)]
    public void An_array_without_words(string[] words, bool logs)
    {
        IllegalWordDetection.Init(words, backThread: false);
        IllegalWordDetection.Init((string[]?)null, backThread: false);
        Assert.Equal(0, IllegalWordDetection.WordCount);
        Assert.Equal(logs ? 1 : 0, EngineErrors.Count(e => e.Contains("没有可用的词")));
    }

    [Theory]
    [InlineData("Hello World", "hello world", true)]
    [InlineData("ÄBC", "Äbc", true)]
    [InlineData("already lower", "already lower", false)]
    [InlineData("", "", false)]
    public void Ascii_lowering_helpers(string text, string lowered, bool hasCapital)
    {
        Assert.Equal(hasCapital, IllegalWordDetection.EnsuranceLower(text));
        Assert.Equal(lowered, IllegalWordDetection.OriginalToLower(text));
    }

    [Fact]
    public void Skip_set_holds_the_listed_characters()
    {
        var skip = IllegalWordDetection.SkipList;
        Assert.Equal(348, skip.Length);
        Assert.StartsWith(" \t\r\n~!@#", skip);
        Assert.EndsWith("╇╆╅╄", skip);
        Assert.All(new[] { '"', '\'', '，', 'α', 'Ω', 'Ⅻ', '⒛', '㈩', '⑩', '⒇', '№', '♀', '┃' }, c => Assert.Contains(c, skip));
        Assert.DoesNotContain('.', skip);
        Assert.DoesNotContain(',', skip);
    }

    // ---- configuration tables ----

    /// <summary>A table with the given column types and names and rows of values (int, long, float or string by type).</summary>
    static byte[] Table(byte[] types, object[][] rows)
    {
        var buf = new byte[1 << 16];
        int o = 0;
        XBuffer.WriteInt(types.Length, buf, ref o);
        foreach (var t in types) XBuffer.WriteByte(t, buf, ref o);
        for (int i = 0; i < types.Length; i++) XBuffer.WriteString("col" + i, buf, ref o);
        foreach (var row in rows)
            for (int i = 0; i < types.Length; i++)
                switch (types[i])
                {
                    case 0: XBuffer.WriteInt((int)row[i], buf, ref o); break;
                    case 1: XBuffer.WriteLong((long)row[i], buf, ref o); break;
                    case 2: XBuffer.WriteString((string)row[i], buf, ref o); break;
                    case 3: XBuffer.WriteFloat((float)row[i], buf, ref o); break;
                }
        return buf[..o];
    }

    static readonly byte[] Layout = { 0, 2, 1, 9, 3, 2 };   // id, word, long, a column without bytes, float, note

    static object[] Row(int id, string word) => new object[] { id, word, (long)id << 40, 0, 1.5f, "note " + id };

    static readonly byte[] Five = Table(Layout, new[] { Row(1, "alpha"), Row(2, "bravo"), Row(3, ""), Row(4, "delta"), Row(5, "echo") });

    [Theory]
    [InlineData(1, "alpha|bravo|delta|echo", 4)]
    [InlineData(5, "note 1|note 5", 5)]
    public void Words_come_from_the_chosen_string_column(int column, string probes, int count)
    {
        IllegalWordDetection.Init(Five, column, backThread: false);
        foreach (var w in probes.Split('|')) Assert.True(IllegalWordDetection.HasBlockWords("x " + w + " y"), w);
        Assert.Equal(count, IllegalWordDetection.WordCount);
        Assert.Empty(EngineErrors);
    }

    [Fact]
    public void Default_column_is_the_second()
    {
        IllegalWordDetection.Init(Five, backThread: false);
        Assert.True(IllegalWordDetection.HasBlockWords("echo"));
        Assert.False(IllegalWordDetection.HasBlockWords("note"));
    }

    [Theory]
    [InlineData(0)]          // not a string column: no words, and the build reports it
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(-1)]
    public void A_column_that_is_not_a_string_column_gives_no_words(int column)
    {
        IllegalWordDetection.Init(Five, column, backThread: false);
        Assert.Equal(0, IllegalWordDetection.WordCount);
        Assert.Contains(EngineErrors, e => e.Contains("没有可用的词"));
    }

    public static TheoryData<string, int, string> Cuts()
    {
        // Offsets inside the fourth row ("delta"): into its int, into the word's count, into the word's bytes, into the note.
        int row4 = RowOffset(3);
        return new()
        {
            { "inside the id", row4 + 2, "alpha|bravo" },
            { "inside the word's count", row4 + 5, "alpha|bravo" },
            { "inside the word", row4 + 4 + 2 + 3, "alpha|bravo" },
            { "inside the long", row4 + 4 + 2 + 5 + 3, "alpha|bravo|delta" },
            { "inside the last string", Five.Length - 1, "alpha|bravo|delta|echo" },
        };
    }

    static int RowOffset(int index)
    {
        int header = 4 + Layout.Length + Enumerable.Range(0, Layout.Length).Sum(i => 2 + ("col" + i).Length);
        int RowSize(int id, string w) => 4 + 2 + w.Length + 8 + 4 + 2 + ("note " + id).Length;
        var words = new[] { "alpha", "bravo", "", "delta", "echo" };
        return header + Enumerable.Range(0, index).Sum(i => RowSize(i + 1, words[i]));
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_table_that_breaks_off_keeps_the_words_read_before(string where, int length, string expected)
    {
        Assert.True(RowOffset(5) == Five.Length, "row layout of the fixture");
        IllegalWordDetection.Init(Five[..length], backThread: false);
        var words = expected.Split('|');
        Assert.Equal(words.Length, IllegalWordDetection.WordCount);
        foreach (var w in words) Assert.True(IllegalWordDetection.HasBlockWords(w), where + ": " + w);
        Assert.Single(EngineErrors, e => e.Contains("中断"));
    }

    [Theory]
    [InlineData(new byte[0], false)]
    [InlineData(new byte[] { 0, 0, 1 }, false)]                                  // shorter than four bytes: nothing, no message
    [InlineData(new byte[] { 0x7F, 0xFF, 0xFF, 0xFF, 2 }, true)]                 // a column count the data cannot hold
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, true)]
    [InlineData(new byte[] { 0, 0, 0, 1, 2, 0 }, true)]                           // header cut inside a name
    [InlineData(new byte[] { 0, 0, 0, 2, 7, 8, 0, 1, 65, 0, 1, 66, 1, 2, 3 }, true)] // rows without bytes: no words, no endless loop
    public void Unreadable_tables_give_no_words(byte[] data, bool logs)
    {
        IllegalWordDetection.Init(data, backThread: false);
        Assert.Equal(0, IllegalWordDetection.WordCount);
        Assert.Equal(logs, EngineErrors.Any());
    }

    [Fact]
    public void Table_rows_are_read_by_the_shared_reader()
    {
        var table = BeanTable.ReadHeader(Five);
        Assert.Equal(Layout, table.ColumnTypes);
        Assert.Equal(new[] { "col0", "col1", "col2", "col3", "col4", "col5" }, table.ColumnNames);
        var notes = new List<string>();
        table.ReadStringColumn(Five, 5, notes, out int rows);
        Assert.Equal(5, rows);
        Assert.Equal(Enumerable.Range(1, 5).Select(i => "note " + i), notes);
    }

    // ---- building on the thread pool ----

    /// <summary>Waits on this thread (the engine's main thread) with a generous limit.</summary>
    static bool Finished(Task task) => SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(30));

    [Fact]
    public void Background_builds_run_in_order_and_log_on_the_main_thread()
    {
        IllegalWordDetection.Init(new[] { "first" });
        IllegalWordDetection.Init(Array.Empty<string>().Append("").ToArray());     // fails: no words
        IllegalWordDetection.Init(Five);
        Assert.True(Finished(IllegalWordDetection.BuildTask));
        Assert.Equal(5, IllegalWordDetection.WordCount);
        Assert.Empty(EngineErrors);                    // the failure is reported on the main thread's next frame
        Frames(1);
        Assert.Single(EngineErrors, e => e.Contains("没有可用的词"));
    }

    [Fact]
    public void Detection_during_a_background_build_sees_the_old_or_the_new_words()
    {
        Words("aa");
        var more = Enumerable.Range(0, 20000).Select(i => "w" + i.ToString("x5", CultureInfo.InvariantCulture)).Append("bb").ToArray();
        var seen = new HashSet<string>();
        IllegalWordDetection.Init(more);
        var build = IllegalWordDetection.BuildTask;
        do
        {
            IllegalWordDetection.DetectIllegalWords("aa bb", false, out var found);
            seen.Add(Show(found));
        } while (!build.IsCompleted);
        Assert.True(Finished(build));
        IllegalWordDetection.DetectIllegalWords("aa bb", false, out var after);
        Assert.Equal("0:2;3:2", Show(after));
        Assert.Subset(new HashSet<string> { "0:2", "0:2;3:2" }, seen);
        Frames(1);                                      // delivers the build's log line
        Assert.Empty(EngineErrors);
    }

    [Fact]
    public void Detection_runs_on_several_threads_at_once()
    {
        var words = Enumerable.Range(0, 300).Select(i => "词" + (char)('一' + i) + (i % 7 == 0 ? "abcdefghijklmnop" : "")).ToArray();
        IllegalWordDetection.Init(words, backThread: false);
        var rng = new Random(9);
        var texts = Enumerable.Range(0, 64).Select(_ =>
            string.Concat(Enumerable.Range(0, 400).Select(_ => rng.Next(4) == 0 ? words[rng.Next(words.Length)] : ((char)('a' + rng.Next(26))).ToString()))).ToArray();
        var expected = texts.Select(t => IllegalWordDetection.Filter(t)).ToArray();
        Assert.All(expected, e => Assert.Contains('*', e!));
        var got = new string?[texts.Length];
        Parallel.For(0, texts.Length * 20, new ParallelOptions { MaxDegreeOfParallelism = 8 }, k =>
        {
            int i = k % texts.Length;
            var r = IllegalWordDetection.Filter(texts[i]);
            if (r != expected[i]) got[i] = r;
        });
        Assert.All(got, Assert.Null);
    }
}
