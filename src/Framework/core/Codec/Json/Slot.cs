using System.Text;

namespace Base
{
    /// <summary>
    /// One value of a container. The readers leave leaves unbuilt (a reference into the bytes read, or a number) and a
    /// leaf node is made the first time it is asked for, then kept, so a document is read without one object per leaf.
    /// </summary>
    struct Slot
    {
        public JSONNode? node;
        public int a, b;
        public SlotKind kind;

        public static Slot Of(JSONNode node) => new() { node = node, kind = SlotKind.Node };

        public static Slot Leaf(SlotKind kind, int a, int b) => new() { kind = kind, a = a, b = b };

        static readonly UTF8Encoding utf8 = new(false, false);

        public JSONNode Get(byte[]? src)
        {
            if (node != null) return node;
            node = kind switch
            {
                SlotKind.Int => JSONLeaf.FromInt(a),
                SlotKind.Bool => JSONLeaf.FromBool(a != 0),
                SlotKind.Float => JSONLeaf.FromFloat(BitConverter.Int32BitsToSingle(a)),
                SlotKind.Double => JSONLeaf.FromDouble(BitConverter.Int64BitsToDouble(DoubleBits)),
                _ => new JSONLeaf(Text(src)),
            };
            kind = SlotKind.Node;
            return node;
        }

        public readonly long DoubleBits => (uint)a | ((long)b << 32);

        /// <summary>The text of an unbuilt text leaf, without building the node.</summary>
        public readonly string Text(byte[]? src) => kind switch
        {
            SlotKind.Utf8 => b == 0 ? "" : utf8.GetString(src!, a, b),
            SlotKind.Escaped => JSONTextReader.Unescape(src.AsSpan(a, b)),
            _ => node?.Value ?? "",
        };
    }
}
