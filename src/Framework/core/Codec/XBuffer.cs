using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;

namespace Base
{
    /// <summary>
    /// The big-endian byte codec of the system's binary tables: paired writers and readers over a caller's byte array
    /// and a running offset passed by reference. Strings are an int16 count of UTF-8 bytes followed by the bytes.
    /// <para>
    /// Writers never fail for lack of room: a value that does not fit is not stored, but the offset still advances by
    /// its size, so a record can be measured by writing it into a buffer that is too small. Readers check every read
    /// against the buffer's end and raise <see cref="ArgumentOutOfRangeException"/> for a truncated or corrupt buffer
    /// before they touch or allocate anything, so a bad length can never size an allocation.
    /// </para>
    /// </summary>
    public static class XBuffer
    {
        public static readonly int intSize = 4;
        public static readonly int shortSize = 2;
        public static readonly int longSize = 8;
        public static readonly int floatSize = 4;
        public static readonly int doubleSize = 8;
        public static readonly int byteSize = 1;
        public static readonly int sbyteSize = 1;
        public static readonly int boolSize = 1;

        /// <summary>Largest UTF-8 form a string may have: its count is a signed int16.</summary>
        public const int MaxStringBytes = short.MaxValue;

        static readonly UTF8Encoding utf8 = new(false, false);

        // ---- writers -------------------------------------------------------------------------------------------

        public static void WriteInt(int value, byte[] buffer, ref int offset)
        {
            if (Fits(buffer, offset, 4)) BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(offset), value);
            offset += 4;
        }

        public static void WriteShort(short value, byte[] buffer, ref int offset)
        {
            if (Fits(buffer, offset, 2)) BinaryPrimitives.WriteInt16BigEndian(buffer.AsSpan(offset), value);
            offset += 2;
        }

        public static void WriteLong(long value, byte[] buffer, ref int offset)
        {
            if (Fits(buffer, offset, 8)) BinaryPrimitives.WriteInt64BigEndian(buffer.AsSpan(offset), value);
            offset += 8;
        }

        public static void WriteFloat(float value, byte[] buffer, ref int offset)
        {
            if (Fits(buffer, offset, 4)) BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(offset), BitConverter.SingleToInt32Bits(value));
            offset += 4;
        }

        public static void WriteDouble(double value, byte[] buffer, ref int offset)
        {
            if (Fits(buffer, offset, 8)) BinaryPrimitives.WriteInt64BigEndian(buffer.AsSpan(offset), BitConverter.DoubleToInt64Bits(value));
            offset += 8;
        }

        public static void WriteByte(byte value, byte[] buffer, ref int offset)
        {
            if (Fits(buffer, offset, 1)) buffer[offset] = value;
            offset += 1;
        }

        public static void WriteSByte(sbyte value, byte[] buffer, ref int offset)
        {
            if (Fits(buffer, offset, 1)) buffer[offset] = (byte)value;
            offset += 1;
        }

        public static void WriteBool(bool value, byte[] buffer, ref int offset)
        {
            if (Fits(buffer, offset, 1)) buffer[offset] = value ? (byte)1 : (byte)0;
            offset += 1;
        }

        /// <summary>An int32 length and the bytes; a null array is written as length 0.</summary>
        public static void WriteBytes(byte[]? value, byte[] buffer, ref int offset)
        {
            if (value == null)
            {
                WriteInt(0, buffer, ref offset);
                return;
            }
            int n = value.Length;
            if (Fits(buffer, offset, 4L + n))
            {
                BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(offset), n);
                value.AsSpan().CopyTo(buffer.AsSpan(offset + 4));
            }
            offset += 4 + n;
        }

        /// <summary>
        /// An int16 count of UTF-8 bytes and the bytes; null is written as the empty string. A text whose UTF-8 form
        /// exceeds <see cref="MaxStringBytes"/> cannot be represented and is refused with an argument error, before
        /// anything is written. Unpaired surrogates are encoded as U+FFFD, as the byte count assumes.
        /// </summary>
        public static void WriteString(string? value, byte[] buffer, ref int offset)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            if (offset < 0) ThrowNegativeOffset(offset);
            value ??= "";
            int n = -1;
            if (value.Length > MaxStringBytes / 3)
            {
                n = utf8.GetByteCount(value);
                if (n > MaxStringBytes) throw TooLong(n);
            }
            if (buffer.Length - offset >= 2)
            {
                var room = buffer.AsSpan(offset + 2);
                // Encode in place only when the worst case (3 bytes per UTF-16 unit) or the exact count fits: a text
                // that does not fit must leave the buffer untouched.
                if ((long)value.Length * 3 <= room.Length || (n >= 0 ? n : n = utf8.GetByteCount(value)) <= room.Length)
                {
                    var status = Utf8.FromUtf16(value, room, out _, out int written, replaceInvalidSequences: true);
                    if (status != System.Buffers.OperationStatus.Done)
                        throw new InvalidOperationException($"UTF-8 encoding failed: {status}");
                    BinaryPrimitives.WriteInt16BigEndian(buffer.AsSpan(offset), (short)written);
                    offset += 2 + written;
                    return;
                }
            }
            if (n < 0) n = utf8.GetByteCount(value);
            offset += 2 + n;
        }

        // ---- readers -------------------------------------------------------------------------------------------

        public static int ReadInt(byte[] buffer, ref int offset)
        {
            Need(buffer, offset, 4);
            int v = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(offset));
            offset += 4;
            return v;
        }

        public static short ReadShort(byte[] buffer, ref int offset)
        {
            Need(buffer, offset, 2);
            short v = BinaryPrimitives.ReadInt16BigEndian(buffer.AsSpan(offset));
            offset += 2;
            return v;
        }

        public static long ReadLong(byte[] buffer, ref int offset)
        {
            Need(buffer, offset, 8);
            long v = BinaryPrimitives.ReadInt64BigEndian(buffer.AsSpan(offset));
            offset += 8;
            return v;
        }

        public static float ReadFloat(byte[] buffer, ref int offset)
        {
            Need(buffer, offset, 4);
            float v = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(offset)));
            offset += 4;
            return v;
        }

        public static double ReadDouble(byte[] buffer, ref int offset)
        {
            Need(buffer, offset, 8);
            double v = BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64BigEndian(buffer.AsSpan(offset)));
            offset += 8;
            return v;
        }

        public static byte ReadByte(byte[] buffer, ref int offset)
        {
            Need(buffer, offset, 1);
            return buffer[offset++];
        }

        public static sbyte ReadSByte(byte[] buffer, ref int offset)
        {
            Need(buffer, offset, 1);
            return (sbyte)buffer[offset++];
        }

        /// <summary>Any non-zero byte reads as true.</summary>
        public static bool ReadBool(byte[] buffer, ref int offset)
        {
            Need(buffer, offset, 1);
            return buffer[offset++] != 0;
        }

        /// <summary>A new array, empty (never null) for length 0; a negative length or one past the end is a range error.</summary>
        public static byte[] ReadBytes(byte[] buffer, ref int offset)
        {
            int start = offset;
            int n = ReadInt(buffer, ref start);
            if (n < 0 || n > buffer.Length - start)
                throw new ArgumentOutOfRangeException(nameof(buffer), $"byte array of length {n} at offset {offset} runs past the buffer's end ({buffer.Length})");
            var result = n == 0 ? Array.Empty<byte>() : buffer.AsSpan(start, n).ToArray();
            offset = start + n;
            return result;
        }

        /// <summary>The empty string for count 0; a negative count or one past the end is a range error.</summary>
        public static string ReadString(byte[] buffer, ref int offset)
        {
            int start = offset;
            int n = ReadShort(buffer, ref start);
            if (n < 0 || n > buffer.Length - start)
                throw new ArgumentOutOfRangeException(nameof(buffer), $"string of {n} bytes at offset {offset} runs past the buffer's end ({buffer.Length})");
            var result = n == 0 ? "" : utf8.GetString(buffer, start, n);
            offset = start + n;
            return result;
        }

        // ---- checks --------------------------------------------------------------------------------------------

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static bool Fits(byte[] buffer, int offset, long width)
        {
            if (offset < 0) ThrowNegativeOffset(offset);
            return width <= buffer.Length - (long)offset;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static void Need(byte[] buffer, int offset, int width)
        {
            if ((uint)offset > (uint)buffer.Length || buffer.Length - offset < width) ThrowPastEnd(buffer, offset, width);
        }

        static void ThrowNegativeOffset(int offset) =>
            throw new ArgumentOutOfRangeException(nameof(offset), $"negative offset {offset}");

        static void ThrowPastEnd(byte[] buffer, int offset, int width) =>
            throw new ArgumentOutOfRangeException(nameof(offset), $"reading {width} bytes at offset {offset} runs past the buffer's end ({buffer.Length})");

        static ArgumentOutOfRangeException TooLong(int n) =>
            new("value", $"string of {n} UTF-8 bytes exceeds the codec's limit of {MaxStringBytes}");
    }

    /// <summary>The codec's own exception type, offered to the game logic module; the codec itself never raises it.</summary>
    public class XBufferOutOfIndexException : Exception
    {
        public XBufferOutOfIndexException() { }
        public XBufferOutOfIndexException(string message) : base(message) { }
        public XBufferOutOfIndexException(string message, Exception inner) : base(message, inner) { }
    }
}
