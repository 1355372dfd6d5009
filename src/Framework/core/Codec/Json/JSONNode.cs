using System.Globalization;
using System.Text;

namespace Base
{
    /// <summary>
    /// A node of the JSON document tree: an object with string keys in insertion order, an array, or a leaf whose
    /// value is held as text. The tree is read and written in the JSON text form (<see cref="Parse(string)"/>,
    /// <see cref="ToString"/>) and in the tagged binary form that the system's configuration files use
    /// (<see cref="FromBinary"/>, <see cref="ToBinary"/>).
    /// <para>
    /// Reading never throws: a missing key or index gives a node of type <see cref="JSONNodeType.Missing"/> that reads
    /// as the empty text, as 0, as false, and as a new empty array through <see cref="AsArray"/>. A leaf read as a bool
    /// is true or false by its word in any letter case and otherwise true when its text is not empty; read as an int it
    /// is its decimal 32-bit value, or 0 when the text does not parse.
    /// </para>
    /// <para>
    /// The readers check the whole input at once, so a malformed or truncated document fails in the call that reads
    /// it, but they build containers and leaves only when they are first used: a document read keeps a private copy of
    /// its bytes until every container in it has been built or dropped. A tree is not safe for use by several threads
    /// at once, reads included; give each thread its own copy (<see cref="Clone"/>, which is cheap for parts not yet
    /// used).
    /// </para>
    /// </summary>
    public abstract class JSONNode
    {
        /// <summary>Deepest nesting that the readers accept and the writers produce.</summary>
        public const int MaxDepth = 512;

        /// <summary>The node that stands for a key or index that is not there.</summary>
        internal static readonly JSONNode Missing = new JSONMissing();

        public abstract JSONNodeType Type { get; }

        public bool IsArray => Type == JSONNodeType.Array;
        public bool IsObject => Type == JSONNodeType.Object;
        public bool IsLeaf => Type == JSONNodeType.Leaf;
        public bool IsMissing => Type == JSONNodeType.Missing;

        /// <summary>Members of an object, elements of an array, 0 otherwise.</summary>
        public virtual int Count => 0;

        /// <summary>The member of an object; a missing node for any other node or an absent key.</summary>
        public virtual JSONNode this[string key]
        {
            get => Missing;
            set => throw new InvalidOperationException($"cannot set the member \"{key}\" of a JSON {Type.ToString().ToLowerInvariant()}");
        }

        /// <summary>The element of an array; a missing node for any other node or an index out of range.</summary>
        public virtual JSONNode this[int index]
        {
            get => Missing;
            set => throw new InvalidOperationException($"cannot set the element {index} of a JSON {Type.ToString().ToLowerInvariant()}");
        }

        /// <summary>The text of a leaf; the empty text for objects, arrays and missing nodes.</summary>
        public virtual string Value
        {
            get => "";
            set => throw new InvalidOperationException($"a JSON {Type.ToString().ToLowerInvariant()} has no leaf value");
        }

        public virtual bool HasKey(string key) => false;

        /// <summary>Elements of an array or values of an object, in order.</summary>
        public virtual IEnumerable<JSONNode> Children => Array.Empty<JSONNode>();

        /// <summary>The decimal 32-bit value of the text; 0 when it does not parse ("1.5" reads 0).</summary>
        public virtual int AsInt => int.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

        /// <summary>The decimal 64-bit value of the text; 0 when it does not parse.</summary>
        public virtual long AsLong => long.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

        public virtual double AsDouble => double.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

        public virtual float AsFloat => float.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

        /// <summary>"true" or "false" in any letter case (white space around allowed) by its word; otherwise true for any non-empty text.</summary>
        public virtual bool AsBool => TextAsBool(Value);

        /// <summary>This array; a new empty array for a missing node; null for other kinds.</summary>
        public virtual JSONArray? AsArray => null;

        /// <summary>This object; null for other kinds (a missing node included).</summary>
        public virtual JSONObject? AsObject => null;

        /// <summary>A deep copy.</summary>
        public abstract JSONNode Clone();

        /// <summary>Same kind, same leaf texts, same keys in the same order, recursively.</summary>
        public bool DeepEquals(JSONNode? other) => other != null && JSONEquality.Equal(this, other, 0);

        // ---- text form ---------------------------------------------------------------------------------------

        /// <summary>
        /// The compact text form: members "key":value separated by a comma and a space, elements likewise, every leaf
        /// as a quoted string (numbers included), with quotes, backslashes and control characters escaped.
        /// </summary>
        public override string ToString()
        {
            var sb = new StringBuilder();
            JSONTextWriter.Write(this, sb);
            return sb.ToString();
        }

        /// <summary>Appends the compact text form.</summary>
        public void WriteText(StringBuilder sb) => JSONTextWriter.Write(this, sb);

        /// <summary>Parses JSON text. Malformed or truncated text raises <see cref="JSONFormatException"/>.</summary>
        public static JSONNode Parse(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            return JSONTextReader.Parse(text);
        }

        /// <summary>Parses UTF-8 JSON text (a leading byte-order mark is skipped).</summary>
        public static JSONNode Parse(ReadOnlySpan<byte> utf8) => JSONTextReader.Parse(utf8);

        /// <summary>Parses JSON text; false with the reason when it is malformed.</summary>
        public static bool TryParse(string text, out JSONNode? node, out string? error)
        {
            try
            {
                node = Parse(text);
                error = null;
                return true;
            }
            catch (JSONFormatException e)
            {
                node = null;
                error = e.Message;
                return false;
            }
        }

        // ---- binary form -------------------------------------------------------------------------------------

        /// <summary>The tagged binary form, whole.</summary>
        public byte[] ToBinary() => JSONBinary.Write(this);

        /// <summary>Writes the tagged binary form to a stream.</summary>
        public void WriteBinary(Stream stream)
        {
            ArgumentNullException.ThrowIfNull(stream);
            stream.Write(JSONBinary.Write(this));
        }

        /// <summary>Reads one tree in the binary form that fills the whole input; corrupt or truncated input raises <see cref="JSONFormatException"/>.</summary>
        public static JSONNode FromBinary(ReadOnlySpan<byte> bytes) => JSONBinary.Read(bytes);

        /// <summary>Reads a file in the binary form.</summary>
        public static JSONNode LoadFromBinaryFile(string path) => JSONBinary.Read(File.ReadAllBytes(path));

        /// <summary>Writes the binary form to a file, whole: a crash leaves the old file or the new one.</summary>
        public void SaveToBinaryFile(string path) => Engine.AtomicFile.WriteAllBytes(path, ToBinary());

        // ---- leaves from values --------------------------------------------------------------------------------

        public static implicit operator JSONNode(string? value) => new JSONLeaf(value ?? "");
        public static implicit operator JSONNode(int value) => JSONLeaf.FromInt(value);
        public static implicit operator JSONNode(long value) => new JSONLeaf(value.ToString(CultureInfo.InvariantCulture));
        public static implicit operator JSONNode(float value) => JSONLeaf.FromFloat(value);
        public static implicit operator JSONNode(double value) => JSONLeaf.FromDouble(value);
        public static implicit operator JSONNode(bool value) => JSONLeaf.FromBool(value);

        internal static bool TextAsBool(string text)
        {
            var t = text.AsSpan().Trim();
            if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
            if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
            return text.Length > 0;
        }

        /// <summary>A node about to be stored in a container: never null, and a missing node becomes an empty leaf.</summary>
        internal static JSONNode Storable(JSONNode? node, string what)
        {
            if (node == null) throw new ArgumentNullException(what, "a JSON container cannot hold null; store an empty leaf instead");
            return node.Type == JSONNodeType.Missing ? new JSONLeaf("") : node;
        }
    }
}
