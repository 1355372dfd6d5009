using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;

namespace Base
{
    /// <summary>
    /// A strict JSON text parser over UTF-8. One pass over a private copy of the input records one row per key and
    /// value (<see cref="JSONRows"/>); containers are built from the rows when first used. Strings and number tokens
    /// stay leaves holding their text exactly as written (integers that format back to their text are kept as their
    /// value); null becomes an empty leaf.
    /// </summary>
    sealed class JSONTextReader
    {
        static readonly SearchValues<byte> stringStops = SearchValues.Create(MakeStops());

        static byte[] MakeStops()
        {
            var b = new List<byte> { (byte)'"', (byte)'\\' };
            for (int i = 0; i < 0x20; i++) b.Add((byte)i);
            return b.ToArray();
        }

        static readonly UTF8Encoding utf8 = new(false, false);
        static readonly UTF8Encoding strictUtf8 = new(false, true);

        readonly JSONRows doc;

        // About one row per six to nine bytes of a typical document; the rows grow when a document is denser.
        JSONTextReader(byte[] src) => doc = new JSONRows(src, src.Length / 6);

        public static JSONNode Parse(string text)
        {
            if ((long)text.Length * 3 > JSONRows.MaxBytes && utf8.GetByteCount(text) > JSONRows.MaxBytes)
                throw new JSONFormatException($"JSON text larger than the {JSONRows.MaxBytes} bytes the reader takes", 0);
            byte[] bytes;
            // A lone surrogate has no UTF-8 form: it is refused like invalid UTF-8, never replaced.
            try { bytes = strictUtf8.GetBytes(text); }
            catch (EncoderFallbackException e) { throw Fail("a lone surrogate", utf8.GetByteCount(text.AsSpan(0, e.Index))); }
            int start = text.Length > 0 && text[0] == '\uFEFF' ? 3 : 0;
            return new JSONTextReader(bytes).Run(start);
        }

        public static JSONNode Parse(ReadOnlySpan<byte> s)
        {
            int start = s.Length >= 3 && s[0] == 0xEF && s[1] == 0xBB && s[2] == 0xBF ? 3 : 0;
            return new JSONTextReader(JSONRows.Copy(s)).Run(start);
        }

        JSONNode Run(int pos)
        {
            var s = new ReadOnlySpan<byte>(doc.src);
            ParseValue(s, ref pos, 0);
            SkipWhite(s, ref pos);
            if (pos < s.Length) throw Fail("unexpected text after the document", pos);
            return doc.Root();
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static void SkipWhite(ReadOnlySpan<byte> s, ref int pos)
        {
            while ((uint)pos < (uint)s.Length)
            {
                byte c = s[pos];
                if (c > ' ' || (c != ' ' && c != '\n' && c != '\r' && c != '\t')) return;
                pos++;
            }
        }

        void ParseValue(ReadOnlySpan<byte> s, ref int pos, int depth)
        {
            SkipWhite(s, ref pos);
            if (pos >= s.Length) throw Fail("the text ends where a value was expected", pos);
            byte c = s[pos];
            switch (c)
            {
                case (byte)'"':
                {
                    bool escaped = ReadString(s, ref pos, out int start);
                    doc.Add(escaped ? RowKind.Escaped : RowKind.Utf8, start, pos - 1 - start);
                    return;
                }
                case (byte)'{':
                    ParseObject(s, ref pos, depth);
                    return;
                case (byte)'[':
                    ParseArray(s, ref pos, depth);
                    return;
                case (byte)'t':
                    Keyword(s, ref pos, "true"u8);
                    doc.Add(RowKind.Bool, 1, 0);
                    return;
                case (byte)'f':
                    Keyword(s, ref pos, "false"u8);
                    doc.Add(RowKind.Bool, 0, 0);
                    return;
                case (byte)'n':
                    Keyword(s, ref pos, "null"u8);
                    doc.Add(RowKind.Utf8, 0, 0);
                    return;
                default:
                    if (c == '-' || (uint)(c - '0') <= 9)
                    {
                        ParseNumber(s, ref pos);
                        return;
                    }
                    throw Fail($"unexpected character '{Printable(c)}'", pos);
            }
        }

        void ParseObject(ReadOnlySpan<byte> s, ref int pos, int depth)
        {
            if (depth >= JSONNode.MaxDepth) throw Fail($"nesting deeper than {JSONNode.MaxDepth}", pos);
            pos++; // {
            int me = doc.Add(RowKind.Object, 0, 0);
            int n = 0;
            SkipWhite(s, ref pos);
            if (pos < s.Length && s[pos] == '}') pos++;
            else
                while (true)
                {
                    SkipWhite(s, ref pos);
                    if (pos >= s.Length || s[pos] != '"') throw Fail(pos >= s.Length ? "the text ends inside an object" : "expected a key in double quotes", pos);
                    bool escaped = ReadString(s, ref pos, out int start);
                    doc.Add(escaped ? RowKind.KeyEscaped : RowKind.Key, start, pos - 1 - start);
                    SkipWhite(s, ref pos);
                    if (pos >= s.Length || s[pos] != ':') throw Fail("expected ':' after a key", pos);
                    pos++;
                    ParseValue(s, ref pos, depth + 1);
                    n++;
                    SkipWhite(s, ref pos);
                    if (pos >= s.Length) throw Fail("the text ends inside an object", pos);
                    byte c = s[pos++];
                    if (c == ',') continue;
                    if (c == '}') break;
                    throw Fail("expected ',' or '}'", pos - 1);
                }
            doc.Close(me, n);
        }

        void ParseArray(ReadOnlySpan<byte> s, ref int pos, int depth)
        {
            if (depth >= JSONNode.MaxDepth) throw Fail($"nesting deeper than {JSONNode.MaxDepth}", pos);
            pos++; // [
            int me = doc.Add(RowKind.Array, 0, 0);
            int n = 0;
            SkipWhite(s, ref pos);
            if (pos < s.Length && s[pos] == ']') pos++;
            else
                while (true)
                {
                    ParseValue(s, ref pos, depth + 1);
                    n++;
                    SkipWhite(s, ref pos);
                    if (pos >= s.Length) throw Fail("the text ends inside an array", pos);
                    byte c = s[pos++];
                    if (c == ',') continue;
                    if (c == ']') break;
                    throw Fail("expected ',' or ']'", pos - 1);
                }
            doc.Close(me, n);
        }

        static void Keyword(ReadOnlySpan<byte> s, ref int pos, ReadOnlySpan<byte> word)
        {
            if (!s[pos..].StartsWith(word)) throw Fail("unknown word", pos);
            pos += word.Length;
        }

        void ParseNumber(ReadOnlySpan<byte> s, ref int pos)
        {
            int start = pos;
            bool negative = false;
            if (s[pos] == '-')
            {
                negative = true;
                pos++;
            }
            int intStart = pos;
            if (pos >= s.Length || (uint)(s[pos] - '0') > 9) throw Fail("a number needs digits", pos);
            if (s[pos] == '0') pos++;
            else
                while (pos < s.Length && (uint)(s[pos] - '0') <= 9) pos++;
            int intDigits = pos - intStart;
            bool plain = true;
            if (pos < s.Length && s[pos] == '.')
            {
                plain = false;
                pos++;
                if (pos >= s.Length || (uint)(s[pos] - '0') > 9) throw Fail("a number needs digits after '.'", pos);
                while (pos < s.Length && (uint)(s[pos] - '0') <= 9) pos++;
            }
            if (pos < s.Length && (s[pos] == 'e' || s[pos] == 'E'))
            {
                plain = false;
                pos++;
                if (pos < s.Length && (s[pos] == '+' || s[pos] == '-')) pos++;
                if (pos >= s.Length || (uint)(s[pos] - '0') > 9) throw Fail("a number needs digits in its exponent", pos);
                while (pos < s.Length && (uint)(s[pos] - '0') <= 9) pos++;
            }
            // A plain integer that fits 32 bits and is not "-0" formats back to exactly its text: keep its value.
            if (plain && intDigits <= 10)
            {
                long v = 0;
                for (int i = intStart; i < pos; i++) v = v * 10 + (s[i] - '0');
                if (negative) v = -v;
                if (v >= int.MinValue && v <= int.MaxValue && !(negative && v == 0))
                {
                    doc.Add(RowKind.Int, (int)v, 0);
                    return;
                }
            }
            doc.Add(RowKind.Utf8, start, pos - start);
        }

        /// <summary>Reads a string token at pos (its opening quote), checking its escapes; its content starts at <paramref name="start"/> and ends before the closing quote.</summary>
        static bool ReadString(ReadOnlySpan<byte> s, ref int pos, out int start)
        {
            start = pos + 1;
            int p = start;
            bool escaped = false;
            while (true)
            {
                int rel = s[p..].IndexOfAny(stringStops);
                // The stops are ASCII, so they never split a UTF-8 sequence: each run between them is checked whole.
                CheckUtf8(s.Slice(p, rel < 0 ? s.Length - p : rel), p);
                if (rel < 0) throw Fail("the text ends inside a string", pos);
                p += rel;
                byte c = s[p];
                if (c == '"')
                {
                    pos = p + 1;
                    return escaped;
                }
                if (c != '\\') throw Fail("control character inside a string", p);
                escaped = true;
                if (p + 1 >= s.Length) throw Fail("the text ends inside a string", p);
                byte e = s[p + 1];
                p += 2;
                switch (e)
                {
                    case (byte)'"' or (byte)'\\' or (byte)'/' or (byte)'b' or (byte)'f' or (byte)'n' or (byte)'r' or (byte)'t':
                        break;
                    case (byte)'u':
                    {
                        int v = Hex4(s, ref p);
                        // A surrogate escape only stands as the first half of a pair written as two escapes.
                        if (v is >= 0xDC00 and <= 0xDFFF) throw Fail("a lone low surrogate in a \\u escape", p - 6);
                        if (v is >= 0xD800 and <= 0xDBFF)
                        {
                            if (p + 1 >= s.Length || s[p] != '\\' || s[p + 1] != 'u') throw Fail("a lone high surrogate in a \\u escape", p - 6);
                            p += 2;
                            int w = Hex4(s, ref p);
                            if (w is < 0xDC00 or > 0xDFFF) throw Fail("a lone high surrogate in a \\u escape", p - 12);
                        }
                        break;
                    }
                    default:
                        throw Fail($"unknown escape '\\{Printable(e)}'", p - 1);
                }
            }
        }

        /// <summary>The text of string content whose escapes the reader has checked.</summary>
        public static string Unescape(ReadOnlySpan<byte> content)
        {
            char[]? rented = null;
            int max = utf8.GetMaxCharCount(content.Length);
            Span<char> buf = max <= 512 ? stackalloc char[max] : (rented = ArrayPool<char>.Shared.Rent(max));
            try
            {
                int len = 0;
                int p = 0;
                while (p < content.Length)
                {
                    int rel = content[p..].IndexOf((byte)'\\');
                    int run = rel < 0 ? content.Length - p : rel;
                    if (run > 0) len += utf8.GetChars(content.Slice(p, run), buf[len..]);
                    p += run;
                    if (rel < 0) break;
                    byte e = content[p + 1];
                    p += 2;
                    switch (e)
                    {
                        case (byte)'b': buf[len++] = '\b'; break;
                        case (byte)'f': buf[len++] = '\f'; break;
                        case (byte)'n': buf[len++] = '\n'; break;
                        case (byte)'r': buf[len++] = '\r'; break;
                        case (byte)'t': buf[len++] = '\t'; break;
                        case (byte)'u':
                        {
                            int v = 0;
                            for (int i = 0; i < 4; i++) v = (v << 4) | Hex(content[p + i]);
                            p += 4;
                            buf[len++] = (char)v;
                            break;
                        }
                        default: buf[len++] = (char)e; break; // " \ /
                    }
                }
                return new string(buf[..len]);
            }
            finally
            {
                if (rented != null) ArrayPool<char>.Shared.Return(rented);
            }
        }

        /// <summary>The four hexadecimal digits of a \\u escape at <paramref name="p"/>, which moves past them.</summary>
        static int Hex4(ReadOnlySpan<byte> s, ref int p)
        {
            if (p + 4 > s.Length) throw Fail("the text ends inside a \\u escape", p);
            int v = 0;
            for (int i = 0; i < 4; i++)
            {
                int h = Hex(s[p + i]);
                if (h < 0) throw Fail("bad hexadecimal digit in a \\u escape", p + i);
                v = (v << 4) | h;
            }
            p += 4;
            return v;
        }

        /// <summary>Refuses string content that is not well-formed UTF-8, at the first byte that is not.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static void CheckUtf8(ReadOnlySpan<byte> run, int at)
        {
            if (!Utf8.IsValid(run)) throw Fail("invalid UTF-8", at + Utf8Prefix(run));
        }

        /// <summary>The length of the well-formed UTF-8 at the start of <paramref name="run"/>.</summary>
        static int Utf8Prefix(ReadOnlySpan<byte> run)
        {
            int i = 0;
            while (i < run.Length && Rune.DecodeFromUtf8(run[i..], out _, out int used) == OperationStatus.Done) i += used;
            return i;
        }

        static int Hex(byte b) => b switch
        {
            >= (byte)'0' and <= (byte)'9' => b - '0',
            >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
            _ => -1,
        };

        static string Printable(byte c) => c is >= 0x20 and < 0x7F ? ((char)c).ToString() : "0x" + c.ToString("X2", CultureInfo.InvariantCulture);

        static JSONFormatException Fail(string what, long pos) => new("JSON text: " + what, pos);
    }
}
