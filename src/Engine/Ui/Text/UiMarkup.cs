namespace Engine.Ui;

/// <summary>
/// The one markup text fields understand: "[color=#rrggbb]…[/color]" (six hexadecimal digits; colours nest).
/// Texts come from downloads, so nothing else is markup: any other bracket, tag or malformed colour is shown as
/// the characters it is, and a "[/color]" with no colour open too. A colour left open runs to the end.
/// </summary>
public static class UiMarkup
{
    const string Open = "[color=#", Close = "[/color]";

    /// <summary>The text without its colour tags; <paramref name="runs"/> (cleared first) gets the coloured stretches in order, covering it whole.</summary>
    public static string Parse(string? text, List<UiTextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return "";
        if (text.IndexOf('[') < 0)
        {
            runs.Add(new UiTextRun(0, text.Length, null));
            return text;
        }
        var plain = new System.Text.StringBuilder(text.Length);
        var stack = new List<ColorF>();
        int runStart = 0;
        ColorF? current = null;
        for (int i = 0; i < text.Length;)
        {
            if (text[i] == '[')
            {
                if (TryOpen(text, i, out var color))
                {
                    Cut(runs, ref runStart, plain.Length, current);
                    stack.Add(color);
                    current = color;
                    i += Open.Length + 7;
                    continue;
                }
                if (stack.Count > 0 && string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0)
                {
                    Cut(runs, ref runStart, plain.Length, current);
                    stack.RemoveAt(stack.Count - 1);
                    current = stack.Count > 0 ? stack[^1] : null;
                    i += Close.Length;
                    continue;
                }
            }
            plain.Append(text[i]);
            i++;
        }
        Cut(runs, ref runStart, plain.Length, current);
        return plain.ToString();
    }

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string? text) => Parse(text, new List<UiTextRun>());

    static void Cut(List<UiTextRun> runs, ref int start, int end, ColorF? color)
    {
        if (end > start) runs.Add(new UiTextRun(start, end - start, color));
        start = end;
    }

    static bool TryOpen(string s, int i, out ColorF color)
    {
        color = default;
        if (i + Open.Length + 7 > s.Length || string.CompareOrdinal(s, i, Open, 0, Open.Length) != 0 || s[i + Open.Length + 6] != ']') return false;
        int v = 0;
        for (int k = 0; k < 6; k++)
        {
            int d = Hex(s[i + Open.Length + k]);
            if (d < 0) return false;
            v = v * 16 + d;
        }
        color = ColorF.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
