using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Base
{
    /// <summary>Checked big-endian writers over a writable byte span: a write that does not fit raises an argument error and writes nothing.</summary>
    public static class SpanExtension
    {
        public const int IntSize = 4;
        public const int LongSize = 8;

        public static void WriteInt(this Span<byte> span, int value, ref int offset)
        {
            Check(span, offset, IntSize);
            BinaryPrimitives.WriteInt32BigEndian(span[offset..], value);
            offset += IntSize;
        }

        public static void WriteLong(this Span<byte> span, long value, ref int offset)
        {
            Check(span, offset, LongSize);
            BinaryPrimitives.WriteInt64BigEndian(span[offset..], value);
            offset += LongSize;
        }

        /// <summary>The bytes alone, no length; a null array is written as four zero bytes.</summary>
        public static void WriteBytesWithoutLength(this Span<byte> span, byte[]? value, ref int offset)
        {
            if (value == null)
            {
                WriteInt(span, 0, ref offset);
                return;
            }
            Check(span, offset, value.Length);
            value.AsSpan().CopyTo(span[offset..]);
            offset += value.Length;
        }

        /// <summary>The array segment behind the memory; memory not backed by an array is an invalid-operation error.</summary>
        public static ArraySegment<byte> GetArray(this ReadOnlyMemory<byte> memory)
        {
            if (!MemoryMarshal.TryGetArray(memory, out var segment))
                throw new InvalidOperationException("Buffer backed by array was expected");
            return segment;
        }

        static void Check(Span<byte> span, int offset, int width)
        {
            long end = (long)offset + width;
            if (offset < 0 || end > span.Length)
                throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "xbuffer write out of index {0}, {1}", end, span.Length));
        }
    }
}
