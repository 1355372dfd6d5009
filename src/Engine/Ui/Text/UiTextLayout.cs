namespace Engine.Ui;

/// <summary>
/// A text field's lines, laid out in window pixels for one font size, wrap width and metrics, and kept until one
/// of them changes: a steady frame draws the cached pieces without measuring or allocating. Lines break at line
/// breaks and, when wrapping, after spaces, around wide (CJK) characters, and inside a word only when it alone is
/// wider than the line.
/// </summary>
internal sealed class UiTextLayout
{
    internal struct Piece
    {
        public string Text;
        public float X, Y;
        public ColorF? Color;
    }

    readonly List<Piece> pieces = new();
    readonly List<(int start, int end, float width)> lines = new();
    string? keyText;
    string? keyFont;
    float keySize, keyWidth;
    bool keyWrap;
    TextAnchor keyAlign;
    ITextMetrics? keyMetrics;

    public IReadOnlyList<Piece> Pieces => pieces;
    public float LineHeight { get; private set; }
    public float BlockHeight { get; private set; }
    public int LineCount => lines.Count;

    /// <summary>Lays the text out again only when something it depends on changed.</summary>
    public void Update(string plain, List<UiTextRun> runs, string? font, float fontSize, float width, bool wrap, TextAnchor align, ITextMetrics metrics)
    {
        if (ReferenceEquals(plain, keyText) && font == keyFont && fontSize == keySize && width == keyWidth && wrap == keyWrap
            && align == keyAlign && ReferenceEquals(metrics, keyMetrics)) return;
        keyText = plain;
        keyFont = font;
        keySize = fontSize;
        keyWidth = width;
        keyWrap = wrap;
        keyAlign = align;
        keyMetrics = metrics;

        pieces.Clear();
        lines.Clear();
        LineHeight = metrics.LineHeight(fontSize, font);
        if (plain.Length == 0 || fontSize <= 0)
        {
            BlockHeight = 0;
            return;
        }
        BreakLines(plain, font, fontSize, wrap ? MathF.Max(1, width) : float.PositiveInfinity, metrics);
        BlockHeight = LineHeight * lines.Count;
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end, w) = lines[li];
            float x0 = Horizontal(align) switch { 1 => (width - w) / 2, 2 => width - w, _ => 0 };
            float y = li * LineHeight + (LineHeight - fontSize) / 2;
            float pen = 0;
            foreach (var run in runs)
            {
                int a = Math.Max(start, run.Start), b = Math.Min(end, run.Start + run.Length);
                if (b <= a) continue;
                var piece = plain.AsSpan(a, b - a);
                pieces.Add(new Piece { Text = piece.ToString(), X = x0 + pen, Y = y, Color = run.Color });
                pen += metrics.MeasureWidth(piece, fontSize, font);
            }
        }
    }

    static int Horizontal(TextAnchor a) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 1,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 2,
        _ => 0,
    };

    /// <summary>0 top, 1 middle, 2 bottom.</summary>
    public static int Vertical(TextAnchor a) => a switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 1,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 2,
        _ => 0,
    };

    void BreakLines(string s, string? font, float size, float max, ITextMetrics m)
    {
        // Each line break ends a paragraph; one at the very end leaves an empty last line.
        for (int i = 0; ;)
        {
            int e = s.IndexOfAny(LineBreaks, i);
            if (e < 0) e = s.Length;
            WrapParagraph(s, i, e, font, size, max, m);
            if (e >= s.Length) break;
            i = e + (s[e] == '\r' && e + 1 < s.Length && s[e + 1] == '\n' ? 2 : 1);
        }
    }

    static readonly char[] LineBreaks = { '\n', '\r' };

    void WrapParagraph(string s, int start, int end, string? font, float size, float max, ITextMetrics m)
    {
        if (start == end)
        {
            lines.Add((start, end, 0));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            float w = 0;
            int i = lineStart, lastBreak = -1;
            float widthAtBreak = 0;
            while (i < end)
            {
                int next = i + (char.IsHighSurrogate(s[i]) && i + 1 < end ? 2 : 1);
                char c = s[i];
                bool wide = ApproximateTextMetrics.IsWide(c);
                // A line may end before a space or a wide character, even the one that no longer fits.
                if ((c == ' ' || wide) && i > lineStart)
                {
                    lastBreak = i;
                    widthAtBreak = w;
                }
                float cw = m.MeasureWidth(s.AsSpan(i, next - i), size, font);
                if (w + cw > max && i > lineStart) break;
                w += cw;
                if (wide)
                {
                    lastBreak = next;
                    widthAtBreak = w;
                }
                i = next;
            }
            if (i >= end)
            {
                lines.Add((lineStart, end, TrimmedWidth(s, lineStart, end, w, font, size, m)));
                return;
            }
            int cut = lastBreak > lineStart ? lastBreak : i;
            float cutWidth = lastBreak > lineStart ? widthAtBreak : w;
            lines.Add((lineStart, TrimEnd(s, lineStart, cut), TrimmedWidth(s, lineStart, cut, cutWidth, font, size, m)));
            lineStart = cut;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
        }
    }

    static int TrimEnd(string s, int start, int end)
    {
        while (end > start && s[end - 1] == ' ') end--;
        return end;
    }

    static float TrimmedWidth(string s, int start, int end, float width, string? font, float size, ITextMetrics m)
    {
        int t = TrimEnd(s, start, end);
        return t == end ? width : width - m.MeasureWidth(s.AsSpan(t, end - t), size, font);
    }
}
