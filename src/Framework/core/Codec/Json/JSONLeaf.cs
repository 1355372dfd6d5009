/*
 * Holds a leaf either as text or as a typed value packed into 64 bits. Reading Value formats a
 * typed leaf once and caches the text, while the kind and bits stay. Setting Value turns it into a
 * plain text leaf.
 */
using System.Globalization;

namespace Base
{
    /// <summary>A leaf of the tree. Its value is text; numbers and bools read from the binary form keep their value and are formatted on first use.</summary>
    public sealed class JSONLeaf : JSONNode
    {
        internal enum Kind : byte
        {
            Text,
            Int,
            Float,
            Double,
            Bool,
        }

        /// <summary>
        /// Null only in a typed leaf whose Value has not been read yet.
        /// </summary>
        string? text;
        internal Kind kind;
        internal long bits;

        public JSONLeaf(string value)
        {
            text = value ?? "";
            kind = Kind.Text;
        }

        JSONLeaf(Kind kind, long bits)
        {
            this.kind = kind;
            this.bits = bits;
        }

        internal static JSONLeaf FromInt(int v) => new(Kind.Int, v);
        /// <summary>
        /// The 32-bit pattern is sign-extended into the long; Format's cast to int recovers it
        /// exactly.
        /// </summary>
        internal static JSONLeaf FromFloat(float v) => new(Kind.Float, BitConverter.SingleToInt32Bits(v));
        internal static JSONLeaf FromDouble(double v) => new(Kind.Double, BitConverter.DoubleToInt64Bits(v));
        internal static JSONLeaf FromBool(bool v) => new(Kind.Bool, v ? 1 : 0);

        public override JSONNodeType Type => JSONNodeType.Leaf;

        public override string Value
        {
            get => text ??= Format();
            set
            {
                text = value ?? "";
                // Without this reset, AsInt, AsLong and AsBool would still answer from the old
                // number.
                kind = Kind.Text;
                bits = 0;
            }
        }

        string Format() => kind switch
        {
            Kind.Int => ((int)bits).ToString(CultureInfo.InvariantCulture),
            Kind.Float => BitConverter.Int32BitsToSingle((int)bits).ToString(CultureInfo.InvariantCulture),
            Kind.Double => BitConverter.Int64BitsToDouble(bits).ToString(CultureInfo.InvariantCulture),
            Kind.Bool => bits != 0 ? "true" : "false",
            _ => "",
        };

        public override int AsInt => kind == Kind.Int ? (int)bits : base.AsInt;
        public override long AsLong => kind == Kind.Int ? bits : base.AsLong;
        /// <summary>
        /// An int leaf of 0 goes through its text "0", which is not empty, and so reads true.
        /// </summary>
        public override bool AsBool => kind == Kind.Bool ? bits != 0 : base.AsBool;

        /// <summary>
        /// The text must be copied too, since a Text leaf has no bits to format it from.
        /// </summary>
        public override JSONNode Clone() => new JSONLeaf(kind, bits) { text = text };
    }
}
