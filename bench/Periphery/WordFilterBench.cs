/*
 * Measures IllegalWordDetection against SearchValues on one generated text. Setup draws the word
 * table and the text from a fixed seed, loads the table into both searchers, then runs each once
 * and prints the two counts for comparison by eye. The filter is reached through static calls, so
 * Detect and Mask rely on Setup having reset the framework and run Init first.
 */
using System.Buffers;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Bench.Periphery;

/// <summary>
/// The sensitive-word filter over 1 MB of mixed Chinese and Latin text with a 10,000-word table, against the BCL's
/// multi-string search finding the same words. Each side reports every start it finds.
/// </summary>
[MemoryDiagnoser]
public class WordFilterBench
{
    string text = "";
    SearchValues<string> searchValues = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(1);
        // Chinese words from a pool of 3,500 characters, Latin words of 4 to 8 letters.
        char Han() => (char)(0x4E00 + rng.Next(3500));
        char Letter() => (char)('a' + rng.Next(26));
        var words = new HashSet<string>(StringComparer.Ordinal);
        while (words.Count < 10_000)
        {
            var sb = new StringBuilder();
            if (rng.Next(10) < 7) for (int i = rng.Next(2, 5); i > 0; i--) sb.Append(Han());
            else for (int i = rng.Next(4, 9); i > 0; i--) sb.Append(Letter());
            words.Add(sb.ToString());
        }
        var list = words.ToArray();

        var t = new StringBuilder(1 << 20);
        string[] punctuation = { "，", "。", " ", ", ", "！", "? " };
        while (t.Length < 1 << 20)
        {
            int r = rng.Next(100);
            // Of 100 draws, about 2 plant a table word, 58 add a Chinese character, 30 a Latin run
            // with a space, and 10 punctuation.
            if (r < 2) t.Append(list[rng.Next(list.Length)]);
            else if (r < 60) t.Append(Han());
            else if (r < 90)
            {
                for (int i = rng.Next(2, 8); i > 0; i--) t.Append(Letter());
                t.Append(' ');
            }
            else t.Append(punctuation[rng.Next(punctuation.Length)]);
        }
        // The last append can overshoot, so the text is cut to exactly 1,048,576 characters.
        text = t.ToString(0, 1 << 20);

        FrameworkState.Reset();
        // Detect runs just below, so the table must be complete when Init returns, hence no
        // background thread.
        IllegalWordDetection.Init((string[])list.Clone(), backThread: false);
        searchValues = SearchValues.Create(list, StringComparison.Ordinal);
        int ours = Detect(), theirs = SearchValuesBaseline();
        Console.WriteLine($"// words {IllegalWordDetection.WordCount}, text {text.Length} chars, found: filter {ours}, SearchValues {theirs}");
    }

    [Benchmark(Baseline = true)]
    public int SearchValuesBaseline()
    {
        int count = 0;
        var span = text.AsSpan();
        int at;
        while ((at = span.IndexOfAny(searchValues)) >= 0)
        {
            count++;
            // Stepping one character past the start, not past the word, also finds overlapping
            // words: with abcd and bcde in the table, abcde counts 2.
            span = span[(at + 1)..];
        }
        return count;
    }

    [Benchmark]
    public int Detect()
    {
        IllegalWordDetection.DetectIllegalWords(text, false, out var found);
        return found.Count;
    }

    [Benchmark]
    public int Mask() => IllegalWordDetection.Filter(text)!.Length;
}
