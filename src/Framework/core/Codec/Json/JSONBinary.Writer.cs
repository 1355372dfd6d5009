using System.Buffers;
using System.Buffers.Binary;

namespace Base
{
    static partial class JSONBinary
    {
        /// <summary>
        /// Writes into a pooled buffer that grows by doubling; the result is the one array of the exact length, so a
        /// large list costs its output and nothing more.
        /// </summary>
        sealed class Writer : IDisposable
        {
            byte[] buf = ArrayPool<byte>.Shared.Rent(4096);
            int len;

            public byte[] ToArray() => buf.AsSpan(0, len).ToArray();

            public void Dispose()
            {
                var b = buf;
                buf = Array.Empty<byte>();
                if (b.Length > 0) ArrayPool<byte>.Shared.Return(b);
            }

            Span<byte> Take(int n)
            {
                if (buf.Length - len < n) Grow(n);
                var span = buf.AsSpan(len, n);
                len += n;
                return span;
            }

            void Grow(int n)
            {
                var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min(Array.MaxLength, Math.Max((long)len + n, (long)buf.Length * 2)));
                buf.AsSpan(0, len).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(buf);
                buf = bigger;
            }

            void Byte(byte b) => Take(1)[0] = b;

            void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

            public void String(string s)
            {
                // A text of up to 42 UTF-16 units has at most 126 UTF-8 bytes, so its length takes one byte: encode it
                // straight after that byte and fill the length in, without counting first.
                if (s.Length <= 42)
                {
                    if (buf.Length - len < 1 + s.Length * 3) Grow(1 + s.Length * 3);
                    int n1 = utf8.GetBytes(s, buf.AsSpan(len + 1));
                    buf[len] = (byte)n1;
                    len += 1 + n1;
                    return;
                }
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
    }
}
