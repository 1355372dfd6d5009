using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;

namespace Base
{
    /// <summary>Writes the compact text form: every leaf as a quoted string, ", " between members and elements.</summary>
    static class JSONTextWriter
    {
        static readonly SearchValues<char> needsEscape = SearchValues.Create(MakeEscapeSet());

        static string MakeEscapeSet()
        {
            var sb = new StringBuilder("\"\\");
            for (char c = '\0'; c < ' '; c++) sb.Append(c);
            return sb.ToString();
        }

        public static void Write(JSONNode node, StringBuilder sb) => Write(node, sb, 0);

        static void Write(JSONNode node, StringBuilder sb, int depth)
        {
            switch (node.Type)
            {
                case JSONNodeType.Object:
                {
                    CheckDepth(depth);
                    var obj = (JSONObject)node;
                    sb.Append('{');
                    for (int i = 0; i < obj.Count; i++)
                    {
                        if (i > 0) sb.Append(", ");
                        Quote(obj.KeyAt(i), sb);
                        sb.Append(':');
                        Write(obj.ValueAt(i), sb, depth + 1);
                    }
                    sb.Append('}');
                    break;
                }
                case JSONNodeType.Array:
                {
                    CheckDepth(depth);
                    sb.Append('[');
                    for (int i = 0; i < node.Count; i++)
                    {
                        if (i > 0) sb.Append(", ");
                        Write(node[i], sb, depth + 1);
                    }
                    sb.Append(']');
                    break;
                }
                default:
                    Quote(node.Value, sb);
                    break;
            }
        }

        static void CheckDepth(int depth)
        {
            if (depth >= JSONNode.MaxDepth)
                throw new InvalidOperationException($"JSON tree nested deeper than {JSONNode.MaxDepth} (does a node contain itself?)");
        }

        public static void Quote(string s, StringBuilder sb)
        {
            sb.Append('"');
            var rest = s.AsSpan();
            while (true)
            {
                int i = rest.IndexOfAny(needsEscape);
                if (i < 0)
                {
                    sb.Append(rest);
                    break;
                }
                sb.Append(rest[..i]);
                char c = rest[i];
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\b': sb.Append("\\b"); break;
                    case '\f': sb.Append("\\f"); break;
                    default: sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
                }
                rest = rest[(i + 1)..];
            }
            sb.Append('"');
        }
    }

    /// <summary>
    /// A strict JSON text parser over UTF-8 that builds the document tree directly. Strings and number tokens become
    /// leaves holding their text exactly as written (integers are kept as their value and formatted on demand, which
    /// gives the same text); null becomes an empty leaf. Repeated keys are resolved through a small cache so that a
    /// document with many records of the same shape shares one string per key.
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

        readonly KeyCache keys = new();
        char[] scratch = new char[256];

        public static JSONNode Parse(string text)
        {
            int max = utf8.GetMaxByteCount(text.Length);
            byte[]? rented = null;
            Span<byte> buf = max <= 1024 ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max));
            try
            {
                int n = utf8.GetBytes(text, buf);
                return Parse(buf[..n]);
            }
            finally
            {
                if (rented != null) ArrayPool<byte>.Shared.Return(rented);
            }
        }

        public static JSONNode Parse(ReadOnlySpan<byte> s)
        {
            int pos = 0;
            if (s.Length >= 3 && s[0] == 0xEF && s[1] == 0xBB && s[2] == 0xBF) pos = 3;
            var reader = new JSONTextReader();
            var root = reader.ParseValue(s, ref pos, 0);
            SkipWhite(s, ref pos);
            if (pos < s.Length) throw Fail("unexpected text after the document", pos);
            return root;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static void SkipWhite(ReadOnlySpan<byte> s, ref int pos)
        {
            while (pos < s.Length)
            {
                byte c = s[pos];
                if (c != ' ' && c != '\n' && c != '\r' && c != '\t') return;
                pos++;
            }
        }

        JSONNode ParseValue(ReadOnlySpan<byte> s, ref int pos, int depth)
        {
            SkipWhite(s, ref pos);
            if (pos >= s.Length) throw Fail("the text ends where a value was expected", pos);
            byte c = s[pos];
            switch (c)
            {
                case (byte)'{':
                    return ParseObject(s, ref pos, depth);
                case (byte)'[':
                    return ParseArray(s, ref pos, depth);
                case (byte)'"':
                    return new JSONLeaf(ReadString(s, ref pos));
                case (byte)'t':
                    Keyword(s, ref pos, "true"u8);
                    return JSONLeaf.FromBool(true);
                case (byte)'f':
                    Keyword(s, ref pos, "false"u8);
                    return JSONLeaf.FromBool(false);
                case (byte)'n':
                    Keyword(s, ref pos, "null"u8);
                    return new JSONLeaf("");
                default:
                    if (c == '-' || (uint)(c - '0') <= 9) return ParseNumber(s, ref pos);
                    throw Fail($"unexpected character '{Printable(c)}'", pos);
            }
        }

        JSONObject ParseObject(ReadOnlySpan<byte> s, ref int pos, int depth)
        {
            if (depth >= JSONNode.MaxDepth) throw Fail($"nesting deeper than {JSONNode.MaxDepth}", pos);
            pos++; // {
            var obj = new JSONObject();
            SkipWhite(s, ref pos);
            if (pos < s.Length && s[pos] == '}')
            {
                pos++;
                return obj;
            }
            while (true)
            {
                SkipWhite(s, ref pos);
                if (pos >= s.Length || s[pos] != '"') throw Fail(pos >= s.Length ? "the text ends inside an object" : "expected a key in double quotes", pos);
                string key = ReadKey(s, ref pos);
                SkipWhite(s, ref pos);
                if (pos >= s.Length || s[pos] != ':') throw Fail("expected ':' after a key", pos);
                pos++;
                var value = ParseValue(s, ref pos, depth + 1);
                obj.SetParsed(key, value);
                SkipWhite(s, ref pos);
                if (pos >= s.Length) throw Fail("the text ends inside an object", pos);
                byte c = s[pos++];
                if (c == ',') continue;
                if (c == '}') return obj;
                throw Fail("expected ',' or '}'", pos - 1);
            }
        }

        JSONArray ParseArray(ReadOnlySpan<byte> s, ref int pos, int depth)
        {
            if (depth >= JSONNode.MaxDepth) throw Fail($"nesting deeper than {JSONNode.MaxDepth}", pos);
            pos++; // [
            var arr = new JSONArray();
            SkipWhite(s, ref pos);
            if (pos < s.Length && s[pos] == ']')
            {
                pos++;
                return arr;
            }
            while (true)
            {
                arr.AddParsed(ParseValue(s, ref pos, depth + 1));
                SkipWhite(s, ref pos);
                if (pos >= s.Length) throw Fail("the text ends inside an array", pos);
                byte c = s[pos++];
                if (c == ',') continue;
                if (c == ']') return arr;
                throw Fail("expected ',' or ']'", pos - 1);
            }
        }

        static void Keyword(ReadOnlySpan<byte> s, ref int pos, ReadOnlySpan<byte> word)
        {
            if (!s[pos..].StartsWith(word)) throw Fail("unknown word", pos);
            pos += word.Length;
        }

        static JSONLeaf ParseNumber(ReadOnlySpan<byte> s, ref int pos)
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
                if (v >= int.MinValue && v <= int.MaxValue && !(negative && v == 0)) return JSONLeaf.FromInt((int)v);
            }
            return new JSONLeaf(Encoding.Latin1.GetString(s[start..pos]));
        }

        string ReadKey(ReadOnlySpan<byte> s, ref int pos)
        {
            int start = pos + 1;
            int rel = s[start..].IndexOfAny(stringStops);
            if (rel >= 0 && s[start + rel] == '"' && rel <= KeyCache.MaxKeyBytes)
            {
                pos = start + rel + 1;
                return keys.Get(s.Slice(start, rel));
            }
            return ReadString(s, ref pos);
        }

        string ReadString(ReadOnlySpan<byte> s, ref int pos)
        {
            int start = pos + 1;
            int rel = s[start..].IndexOfAny(stringStops);
            if (rel < 0) throw Fail("the text ends inside a string", pos);
            if (s[start + rel] == '"')
            {
                pos = start + rel + 1;
                return rel == 0 ? "" : utf8.GetString(s.Slice(start, rel));
            }
            return ReadEscaped(s, ref pos, start, rel);
        }

        string ReadEscaped(ReadOnlySpan<byte> s, ref int pos, int start, int rel)
        {
            int len = 0;
            int p = start;
            while (true)
            {
                if (rel < 0) throw Fail("the text ends inside a string", pos);
                if (rel > 0)
                {
                    var seg = s.Slice(p, rel);
                    Ensure(len + utf8.GetMaxCharCount(rel));
                    len += utf8.GetChars(seg, scratch.AsSpan(len));
                }
                p += rel;
                byte c = s[p];
                if (c == '"')
                {
                    pos = p + 1;
                    return new string(scratch, 0, len);
                }
                if (c != '\\') throw Fail("control character inside a string", p);
                if (p + 1 >= s.Length) throw Fail("the text ends inside a string", p);
                Ensure(len + 1);
                byte e = s[p + 1];
                p += 2;
                switch (e)
                {
                    case (byte)'"': scratch[len++] = '"'; break;
                    case (byte)'\\': scratch[len++] = '\\'; break;
                    case (byte)'/': scratch[len++] = '/'; break;
                    case (byte)'b': scratch[len++] = '\b'; break;
                    case (byte)'f': scratch[len++] = '\f'; break;
                    case (byte)'n': scratch[len++] = '\n'; break;
                    case (byte)'r': scratch[len++] = '\r'; break;
                    case (byte)'t': scratch[len++] = '\t'; break;
                    case (byte)'u':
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
                        scratch[len++] = (char)v;
                        break;
                    }
                    default:
                        throw Fail($"unknown escape '\\{Printable(e)}'", p - 1);
                }
                rel = s[p..].IndexOfAny(stringStops);
            }
        }

        void Ensure(int n)
        {
            if (n > scratch.Length) Array.Resize(ref scratch, Math.Max(n, scratch.Length * 2));
        }

        static int Hex(byte b) => b switch
        {
            >= (byte)'0' and <= (byte)'9' => b - '0',
            >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
            _ => -1,
        };

        static string Printable(byte c) => c is >= 0x20 and < 0x7F ? ((char)c).ToString() : "0x" + c.ToString("X2", System.Globalization.CultureInfo.InvariantCulture);

        static JSONFormatException Fail(string what, long pos) => new("JSON text: " + what, pos);
    }

    /// <summary>A small direct-mapped cache from the UTF-8 bytes of a key to its string, local to one read.</summary>
    sealed class KeyCache
    {
        public const int MaxKeyBytes = 64;
        const int Size = 256;
        static readonly UTF8Encoding utf8 = new(false, false);

        readonly byte[]?[] bytes = new byte[Size][];
        readonly string[] strings = new string[Size];

        public string Get(ReadOnlySpan<byte> key)
        {
            if (key.Length == 0) return "";
            uint h = (uint)key.Length * 2654435761u;
            h ^= key[0];
            h = (h * 31) ^ key[^1];
            h = (h * 31) ^ key[key.Length >> 1];
            int slot = (int)(h % Size);
            var known = bytes[slot];
            if (known != null && key.SequenceEqual(known)) return strings[slot];
            var str = utf8.GetString(key);
            bytes[slot] = key.ToArray();
            strings[slot] = str;
            return str;
        }
    }
}
