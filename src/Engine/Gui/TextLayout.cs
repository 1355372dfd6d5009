namespace Engine;

/// <summary>Line breaking for GUI text: at spaces where possible, between any two wide (CJK) characters, and inside a word only when it alone is wider than the line.</summary>
public static class TextLayout
{
    static readonly Dictionary<(string, float, float), string[]> cache = new();
    static ITextMetrics? cachedFor;

    /// <summary>The text's lines at its line breaks, or null when it has none (it is then its own single line).</summary>
    public static string[]? SplitLines(string text) =>
        text.AsSpan().IndexOfAny('\n', '\r') >= 0 ? text.Replace("\r\n", "\n").Split('\n') : null;

    public static string[] Wrap(string text, float width, float fontSize, ITextMetrics metrics)
    {
        if (string.IsNullOrEmpty(text)) return new[] { "" };
        if (!ReferenceEquals(cachedFor, metrics)) { cache.Clear(); cachedFor = metrics; }
        var key = (text, MathF.Round(width), fontSize);
        if (cache.TryGetValue(key, out var lines)) return lines;
        lines = WrapUncached(text, MathF.Max(1, width), fontSize, metrics);
        if (cache.Count > 8192) cache.Clear();
        cache[key] = lines;
        return lines;
    }

    static string[] WrapUncached(string text, float width, float fontSize, ITextMetrics m)
    {
        var result = new List<string>();
        foreach (var rawLine in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (m.MeasureWidth(rawLine, fontSize) <= width) { result.Add(rawLine); continue; }
            int start = 0;
            while (start < rawLine.Length)
            {
                int lastBreak = -1;
                int end = start;
                float w = 0;
                while (end < rawLine.Length)
                {
                    int next = end + (char.IsHighSurrogate(rawLine[end]) && end + 1 < rawLine.Length ? 2 : 1);
                    float cw = m.MeasureWidth(rawLine.AsSpan(end, next - end), fontSize);
                    char c = rawLine[end];
                    // A line may end right before a space or a wide character, even the one that no longer fits.
                    if ((c == ' ' || ApproximateTextMetrics.IsWide(c)) && end > start) lastBreak = end;
                    if (w + cw > width && end > start) break;
                    w += cw;
                    if (c == ' ' || ApproximateTextMetrics.IsWide(c)) lastBreak = next;
                    end = next;
                }
                if (end >= rawLine.Length)
                {
                    result.Add(rawLine[start..]);
                    break;
                }
                int cut = lastBreak > start ? lastBreak : end;
                result.Add(rawLine[start..cut].TrimEnd(' '));
                start = cut;
                while (start < rawLine.Length && rawLine[start] == ' ') start++;
            }
        }
        return result.ToArray();
    }
}
