using System.Buffers.Binary;

namespace Base
{
    static partial class JSONBinary
    {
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
    }
}
