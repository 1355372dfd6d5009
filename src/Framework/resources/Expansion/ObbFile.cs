using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Base.Resource
{
    /// <summary>
    /// The expansion file's layout (docs/resource-tables.md): a header of length L (its first int32, big-endian)
    /// holding a check value, two unused fields and the bundle index, then the plain bundles at their offsets. The
    /// check value is the MD5 of the header with its length zeroed and its check field replaced by a fixed text of 32
    /// ASCII letters and digits, the build setting <see cref="CheckSetting"/> shared by the client and tools/Pack.
    /// </summary>
    public static class ObbFile
    {
        /// <summary>The build setting of the check text.</summary>
        public const string CheckSetting = "expansionCheck";

        /// <summary>The check text of builds that do not set their own.</summary>
        public const string DefaultCheck = "Qv7mK2xR9tLp4WzB8nHc3FjY6sDg1VaE";

        /// <summary>Where the check field starts and how long its text is.</summary>
        public const int CheckOffset = 4, CheckLength = 32;

        /// <summary>The shortest header: L, the check field, an empty unused text, the unused int64 and the entry count.</summary>
        public const int FixedLength = 4 + 2 + CheckLength + 2 + 8 + 4;

        /// <summary>The longest header read: the index of even a very large expansion file fits in far less.</summary>
        public const int MaxHeaderLength = 4 << 20;

        /// <summary>Whether a text can be the check text: 32 ASCII letters and digits.</summary>
        public static bool IsCheckText(string? text) => text is { Length: CheckLength } && text.All(char.IsAsciiLetterOrDigit);

        /// <summary>The check value of a header: 32 upper-case hexadecimal digits.</summary>
        public static string CheckValue(ReadOnlySpan<byte> header, string checkText)
        {
            if (!IsCheckText(checkText)) throw new ArgumentException("the check text must be 32 ASCII letters and digits", nameof(checkText));
            if (header.Length < CheckOffset + 2 + CheckLength) throw new ArgumentException("header too short", nameof(header));
            var copy = header.ToArray();
            BinaryPrimitives.WriteInt32BigEndian(copy, 0);
            BinaryPrimitives.WriteInt16BigEndian(copy.AsSpan(CheckOffset), CheckLength);
            Encoding.ASCII.GetBytes(checkText, copy.AsSpan(CheckOffset + 2));
            return Convert.ToHexString(MD5.HashData(copy));
        }

        /// <summary>
        /// Reads and checks the header of an open file. The length must be at least <see cref="FixedLength"/>, at most
        /// the file's length and at most <see cref="MaxHeaderLength"/> before anything more is read; the check value
        /// must match exactly; the index must lie inside the header. A refused header has no entries.
        /// </summary>
        public static ObbHeader ReadHeader(Stream file, string checkText)
        {
            long fileLength = file.Length;
            if (fileLength < 4) return new ObbHeader { Error = "obb文件异常，stream.Length < intLength" };
            Span<byte> head = stackalloc byte[4];
            file.Position = 0;
            file.ReadExactly(head);
            int length = BinaryPrimitives.ReadInt32BigEndian(head);
            if (fileLength < length) return new ObbHeader { Length = length, Error = "obb文件异常，stream.Length < length" };
            if (length < FixedLength || length > MaxHeaderLength)
                return new ObbHeader { Length = length, Error = $"obb文件异常，header length {length} outside {FixedLength}..{MaxHeaderLength}" };
            var header = new byte[length];
            file.Position = 0;
            file.ReadExactly(header);
            return Parse(header, checkText);
        }

        static ObbHeader Parse(byte[] header, string checkText)
        {
            const string failed = "obb文件异常，校验失败";
            int length = header.Length;
            if (!IsCheckText(checkText)) return new ObbHeader { Length = length, Error = failed + " (the build's check text is not 32 ASCII letters and digits)" };
            if (BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(CheckOffset)) != CheckLength) return new ObbHeader { Length = length, Error = failed };
            var stored = Encoding.ASCII.GetString(header, CheckOffset + 2, CheckLength);
            if (!string.Equals(stored, CheckValue(header, checkText), StringComparison.Ordinal)) return new ObbHeader { Length = length, Error = failed };
            int off = CheckOffset + 2 + CheckLength;
            try
            {
                XBuffer.ReadString(header, ref off);
                XBuffer.ReadLong(header, ref off);
                int count = XBuffer.ReadInt(header, ref off);
                // An entry is at least an empty name and two int32s.
                if (count < 0 || count > (length - off) / 10)
                    return new ObbHeader { Length = length, Error = $"obb文件异常，entry count {count} does not fit the header" };
                var entries = new List<ObbEntry>(count);
                for (int i = 0; i < count; i++)
                    entries.Add(new ObbEntry(XBuffer.ReadString(header, ref off), XBuffer.ReadInt(header, ref off), XBuffer.ReadInt(header, ref off)));
                return new ObbHeader { Length = length, Entries = entries };
            }
            catch (ArgumentOutOfRangeException e)
            {
                return new ObbHeader { Length = length, Error = "obb文件异常，" + e.Message };
            }
        }
    }
}
