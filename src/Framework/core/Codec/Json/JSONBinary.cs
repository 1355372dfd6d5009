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
    static partial class JSONBinary
    {
        public const byte TagArray = 1, TagObject = 2, TagString = 3, TagInt = 4, TagDouble = 5, TagBool = 6, TagFloat = 7;

        static readonly UTF8Encoding utf8 = new(false, false);

        // ---- writing ---------------------------------------------------------------------------------------------

        public static byte[] Write(JSONNode node)
        {
            using var w = new Writer();
            w.Value(node, 0);
            return w.ToArray();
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

        static JSONFormatException Fail(string what, long pos) => new("JSON binary: " + what, pos);
    }
}
