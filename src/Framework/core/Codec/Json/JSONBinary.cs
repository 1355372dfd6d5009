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
                Length(n);
                utf8.GetBytes(s, Take(n));
            }

            public void Value(JSONNode node, int depth)
            {
                switch (node.Type)
                {
                    case JSONNodeType.Array:
                    {
                        CheckDepth(depth);
                        var arr = (JSONArray)node;
                        arr.Expand();
                        Byte(TagArray);
                        Int(arr.count);
                        for (int i = 0; i < arr.count; i++) Slot(ref arr.slots[i], arr.src, depth + 1);
                        break;
                    }
                    case JSONNodeType.Object:
                    {
                        CheckDepth(depth);
                        var obj = (JSONObject)node;
                        obj.Expand();
                        Byte(TagObject);
                        Int(obj.count);
                        for (int i = 0; i < obj.count; i++)
                        {
                            String(obj.keys[i]);
                            Slot(ref obj.slots[i], obj.src, depth + 1);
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

            void Slot(ref Base.Slot s, byte[]? src, int depth)
            {
                switch (s.kind)
                {
                    case SlotKind.Node:
                        Value(s.node!, depth);
                        return;
                    case SlotKind.Int:
                        Byte(TagInt);
                        Int(s.a);
                        return;
                    case SlotKind.Bool:
                        Byte(TagBool);
                        Byte((byte)(s.a != 0 ? 1 : 0));
                        return;
                    case SlotKind.Utf8:
                    {
                        // Text that cannot be a number or a bool goes out as the bytes it came in as.
                        var bytes = src.AsSpan(s.a, s.b);
                        if (bytes.Length == 0 || !MayBeTyped(bytes[0]) && System.Text.Unicode.Utf8.IsValid(bytes))
                        {
                            Byte(TagString);
                            Utf8Bytes(bytes);
                            return;
                        }
                        break;
                    }
                }
                Leaf((JSONLeaf)s.Get(src));
            }

            void Utf8Bytes(ReadOnlySpan<byte> bytes)
            {
                Length(bytes.Length);
                bytes.CopyTo(Take(bytes.Length));
            }

            void Length(int n)
            {
                uint v = (uint)n;
                while (v >= 0x80)
                {
                    Byte((byte)(v | 0x80));
                    v >>= 7;
                }
                Byte((byte)v);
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

        /// <summary>Whether text starting with this byte could be stored as a number or a bool.</summary>
        static bool MayBeTyped(byte c) => (uint)(c - '0') <= 9 || c == '-' || c == 'N' || c == 'I' || c == 't' || c == 'f';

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
            if (bytes.Length == 0) throw Fail("empty input", 0);
            var src = JSONRows.Copy(bytes);
            // Every value takes at least two bytes and every key one: the rows never outnumber the bytes.
            var doc = new JSONRows(src, src.Length / 6);
            int pos = 0;
            Reader.Value(doc, src, ref pos);
            if (pos != src.Length) throw Fail($"{src.Length - pos} bytes after the end of the tree", pos);
            return doc.Root();
        }

        /// <summary>Reads into the rows of a document: one pass, no object per value.</summary>
        static class Reader
        {
            /// <summary>
            /// Reads the value at pos and everything inside it. Iterative, with the open containers on a small stack
            /// of its own, so the position and the rows stay in locals.
            /// </summary>
            public static void Value(JSONRows doc, ReadOnlySpan<byte> s, ref int pos)
            {
                int p = pos;
                var rows = doc.rows;
                int n = doc.count;
                Span<int> openRow = stackalloc int[JSONNode.MaxDepth];
                Span<int> left = stackalloc int[JSONNode.MaxDepth];
                Span<bool> isObject = stackalloc bool[JSONNode.MaxDepth];
                int depth = 0;
                while (true)
                {
                    if (depth > 0)
                    {
                        int top = depth - 1;
                        if (left[top] == 0)
                        {
                            ref var open = ref rows[openRow[top]];
                            open = Row.Make(open.kind, open.a, n);
                            depth--;
                            if (depth == 0) break;
                            continue;
                        }
                        left[top]--;
                        if (isObject[top])
                        {
                            int len = Length(s, p, out int used);
                            p += used;
                            if (n == rows.Length) rows = JSONRows.Grow(rows, n);
                            rows[n++] = Row.Make(RowKind.Key, p, len);
                            p += len;
                        }
                    }
                    if ((uint)p >= (uint)s.Length) throw Fail("the data ends where a value was expected", p);
                    byte tag = s[p++];
                    if (n == rows.Length) rows = JSONRows.Grow(rows, n);
                    switch (tag)
                    {
                        case TagString:
                        {
                            int len = Length(s, p, out int used);
                            p += used;
                            rows[n++] = Row.Make(RowKind.Utf8, p, len);
                            p += len;
                            break;
                        }
                        case TagInt:
                            Need(s, p, 4);
                            rows[n++] = Row.Make(RowKind.Int, BinaryPrimitives.ReadInt32LittleEndian(s.Slice(p, 4)), 0);
                            p += 4;
                            break;
                        case TagDouble:
                            Need(s, p, 8);
                            rows[n++] = Row.Make(RowKind.Double, p, 0);
                            p += 8;
                            break;
                        case TagBool:
                            Need(s, p, 1);
                            rows[n++] = Row.Make(RowKind.Bool, s[p++] != 0 ? 1 : 0, 0);
                            break;
                        case TagFloat:
                            Need(s, p, 4);
                            rows[n++] = Row.Make(RowKind.Float, BinaryPrimitives.ReadInt32LittleEndian(s.Slice(p, 4)), 0);
                            p += 4;
                            break;
                        case TagArray:
                        case TagObject:
                        {
                            if (depth >= JSONNode.MaxDepth) throw Fail($"nesting deeper than {JSONNode.MaxDepth}", p - 1);
                            Need(s, p, 4);
                            int count = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(p, 4));
                            if (count < 0) throw Fail($"negative count {count}", p);
                            p += 4;
                            openRow[depth] = n;
                            left[depth] = count;
                            isObject[depth] = tag == TagObject;
                            depth++;
                            rows[n++] = Row.Make(tag == TagObject ? RowKind.Object : RowKind.Array, count, 0);
                            break;
                        }
                        default:
                            throw Fail($"unknown tag {tag}", p - 1);
                    }
                    if (depth == 0) break; // a leaf at the top
                }
                pos = p;
                doc.rows = rows;
                doc.count = n;
            }

            /// <summary>A 7-bit-encoded text length at pos that the data can hold; <paramref name="used"/> is the prefix's size.</summary>
            [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
            static int Length(ReadOnlySpan<byte> s, int pos, out int used)
            {
                // Nearly every text is shorter than 128 bytes: a one-byte length.
                if ((uint)pos < (uint)s.Length)
                {
                    byte first = s[pos];
                    if (first < 0x80 && first < s.Length - pos)
                    {
                        used = 1;
                        return first;
                    }
                }
                return LongLength(s, pos, out used);
            }

            static int LongLength(ReadOnlySpan<byte> s, int pos, out int used)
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
                used = pos - start;
                return (int)v;
            }

            static void Need(ReadOnlySpan<byte> s, int pos, int n)
            {
                if (s.Length - pos < n) throw Fail("the data ends inside a number", pos);
            }
        }

        static JSONFormatException Fail(string what, long pos) => new("JSON binary: " + what, pos);
    }
}
