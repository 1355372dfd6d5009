using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Base
{
    /// <summary>
    /// The tagged binary form of the tree. Each value is one tag byte and its body, depth first: 1 array (int32 count,
    /// elements), 2 object (int32 count, then key and value per member), 3 string, 4 int32, 5 double, 6 bool (one
    /// byte), 7 float. Numbers are little-endian; strings are a 7-bit-encoded UTF-8 byte count and the bytes. A leaf is
    /// stored in the first of int32, float, double, bool whose formatting gives back its text exactly, else as a string.
    /// </summary>
    static class JSONBinary
    {
        public const byte TagArray = 1, TagObject = 2, TagString = 3, TagInt = 4, TagDouble = 5, TagBool = 6, TagFloat = 7;

        static readonly UTF8Encoding utf8 = new(false, false);

        // ---- writing ---------------------------------------------------------------------------------------------

        public static byte[] Write(JSONNode node)
        {
            var w = new Writer();
            w.Value(node, 0);
            return w.ToArray();
        }

        sealed class Writer
        {
            byte[] buf = new byte[256];
            int len;

            public byte[] ToArray() => buf.AsSpan(0, len).ToArray();

            Span<byte> Take(int n)
            {
                if (buf.Length - len < n) Array.Resize(ref buf, Math.Max(len + n, buf.Length * 2));
                var span = buf.AsSpan(len, n);
                len += n;
                return span;
            }

            void Byte(byte b) => Take(1)[0] = b;

            void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

            public void String(string s)
            {
                int n = utf8.GetByteCount(s);
                var head = Take(5);
                int used = 0;
                uint v = (uint)n;
                while (v >= 0x80)
                {
                    head[used++] = (byte)(v | 0x80);
                    v >>= 7;
                }
                head[used++] = (byte)v;
                len -= 5 - used;
                utf8.GetBytes(s, Take(n));
            }

            public void Value(JSONNode node, int depth)
            {
                switch (node.Type)
                {
                    case JSONNodeType.Array:
                        CheckDepth(depth);
                        Byte(TagArray);
                        Int(node.Count);
                        for (int i = 0; i < node.Count; i++) Value(node[i], depth + 1);
                        break;
                    case JSONNodeType.Object:
                    {
                        CheckDepth(depth);
                        var obj = (JSONObject)node;
                        Byte(TagObject);
                        Int(obj.Count);
                        for (int i = 0; i < obj.Count; i++)
                        {
                            String(obj.KeyAt(i));
                            Value(obj.ValueAt(i), depth + 1);
                        }
                        break;
                    }
                    case JSONNodeType.Leaf:
                        Leaf((JSONLeaf)node);
                        break;
                    default:
                        Byte(TagString);
                        String("");
                        break;
                }
            }

            void Leaf(JSONLeaf leaf)
            {
                // Values that came in typed need no trial parsing when their form is already the first that fits.
                if (leaf.kind == JSONLeaf.Kind.Int)
                {
                    Byte(TagInt);
                    Int((int)leaf.bits);
                    return;
                }
                if (leaf.kind == JSONLeaf.Kind.Bool)
                {
                    Byte(TagBool);
                    Byte(leaf.bits != 0 ? (byte)1 : (byte)0);
                    return;
                }
                var text = leaf.Value;
                switch (FormOf(text, out int i, out float f, out double d))
                {
                    case TagInt:
                        Byte(TagInt);
                        Int(i);
                        break;
                    case TagFloat:
                        Byte(TagFloat);
                        BinaryPrimitives.WriteSingleLittleEndian(Take(4), f);
                        break;
                    case TagDouble:
                        Byte(TagDouble);
                        BinaryPrimitives.WriteDoubleLittleEndian(Take(8), d);
                        break;
                    case TagBool:
                        Byte(TagBool);
                        Byte(text.Length == 4 ? (byte)1 : (byte)0);
                        break;
                    default:
                        Byte(TagString);
                        String(text);
                        break;
                }
            }
        }

        static void CheckDepth(int depth)
        {
            if (depth >= JSONNode.MaxDepth)
                throw new InvalidOperationException($"JSON tree nested deeper than {JSONNode.MaxDepth} (does a node contain itself?)");
        }

        /// <summary>The tag a leaf of this text is stored with: the first numeric or bool form whose formatting gives the text back.</summary>
        public static byte FormOf(string text, out int i, out float f, out double d)
        {
            i = 0;
            f = 0;
            d = 0;
            if (text.Length == 0) return TagString;
            char c = text[0];
            // Every formatted number starts with a digit, a sign, or the first letter of NaN or Infinity.
            if ((uint)(c - '0') <= 9 || c == '-' || c == 'N' || c == 'I')
            {
                Span<char> again = stackalloc char[40];
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out i)
                    && i.TryFormat(again, out int n, default, CultureInfo.InvariantCulture) && again[..n].SequenceEqual(text))
                    return TagInt;
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out f)
                    && f.TryFormat(again, out n, default, CultureInfo.InvariantCulture) && again[..n].SequenceEqual(text))
                    return TagFloat;
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d)
                    && d.TryFormat(again, out n, default, CultureInfo.InvariantCulture) && again[..n].SequenceEqual(text))
                    return TagDouble;
                return TagString;
            }
            if (text == "true" || text == "false") return TagBool;
            return TagString;
        }

        // ---- reading ---------------------------------------------------------------------------------------------

        public static JSONNode Read(ReadOnlySpan<byte> bytes)
        {
            var r = new Reader();
            int pos = 0;
            if (bytes.Length == 0) throw Fail("empty input", 0);
            var root = r.Value(bytes, ref pos, 0);
            if (pos != bytes.Length) throw Fail($"{bytes.Length - pos} bytes after the end of the tree", pos);
            return root;
        }

        sealed class Reader
        {
            readonly KeyCache keys = new();

            public JSONNode Value(ReadOnlySpan<byte> s, ref int pos, int depth)
            {
                if (pos >= s.Length) throw Fail("the data ends where a value was expected", pos);
                byte tag = s[pos++];
                switch (tag)
                {
                    case TagArray:
                    {
                        if (depth >= JSONNode.MaxDepth) throw Fail($"nesting deeper than {JSONNode.MaxDepth}", pos - 1);
                        int n = Count(s, ref pos);
                        // Every element takes at least one byte: never reserve more than the data can hold.
                        var arr = new JSONArray(Math.Min(n, s.Length - pos));
                        for (int i = 0; i < n; i++) arr.AddParsed(Value(s, ref pos, depth + 1));
                        return arr;
                    }
                    case TagObject:
                    {
                        if (depth >= JSONNode.MaxDepth) throw Fail($"nesting deeper than {JSONNode.MaxDepth}", pos - 1);
                        int n = Count(s, ref pos);
                        var obj = new JSONObject();
                        obj.Reserve(Math.Min(n, (s.Length - pos) / 2));
                        for (int i = 0; i < n; i++)
                        {
                            string key = Key(s, ref pos);
                            obj.SetParsed(key, Value(s, ref pos, depth + 1));
                        }
                        return obj;
                    }
                    case TagString:
                        return new JSONLeaf(Text(s, ref pos));
                    case TagInt:
                        Need(s, pos, 4);
                        pos += 4;
                        return JSONLeaf.FromInt(BinaryPrimitives.ReadInt32LittleEndian(s[(pos - 4)..]));
                    case TagDouble:
                        Need(s, pos, 8);
                        pos += 8;
                        return JSONLeaf.FromDouble(BinaryPrimitives.ReadDoubleLittleEndian(s[(pos - 8)..]));
                    case TagBool:
                        Need(s, pos, 1);
                        return JSONLeaf.FromBool(s[pos++] != 0);
                    case TagFloat:
                        Need(s, pos, 4);
                        pos += 4;
                        return JSONLeaf.FromFloat(BinaryPrimitives.ReadSingleLittleEndian(s[(pos - 4)..]));
                    default:
                        throw Fail($"unknown tag {tag}", pos - 1);
                }
            }

            static int Count(ReadOnlySpan<byte> s, ref int pos)
            {
                Need(s, pos, 4);
                int n = BinaryPrimitives.ReadInt32LittleEndian(s[pos..]);
                if (n < 0) throw Fail($"negative count {n}", pos);
                pos += 4;
                return n;
            }

            static int Length(ReadOnlySpan<byte> s, ref int pos)
            {
                int start = pos;
                uint v = 0;
                for (int shift = 0; ; shift += 7)
                {
                    if (pos >= s.Length) throw Fail("the data ends inside a length", start);
                    if (shift > 28) throw Fail("length prefix longer than five bytes", start);
                    byte b = s[pos++];
                    if (shift == 28 && b > 0x07) throw Fail("length prefix out of range", start);
                    v |= (uint)(b & 0x7F) << shift;
                    if ((b & 0x80) == 0) break;
                }
                if (v > (uint)(s.Length - pos)) throw Fail($"text of {v} bytes runs past the end of the data", start);
                return (int)v;
            }

            string Key(ReadOnlySpan<byte> s, ref int pos)
            {
                int n = Length(s, ref pos);
                var bytes = s.Slice(pos, n);
                pos += n;
                return n <= KeyCache.MaxKeyBytes ? keys.Get(bytes) : utf8.GetString(bytes);
            }

            static string Text(ReadOnlySpan<byte> s, ref int pos)
            {
                int n = Length(s, ref pos);
                var bytes = s.Slice(pos, n);
                pos += n;
                return n == 0 ? "" : utf8.GetString(bytes);
            }

            static void Need(ReadOnlySpan<byte> s, int pos, int n)
            {
                if (s.Length - pos < n) throw Fail("the data ends inside a number", pos);
            }
        }

        static JSONFormatException Fail(string what, long pos) => new("JSON binary: " + what, pos);
    }
}
