using System.Buffers.Binary;
using System.Collections;
using System.Text;

namespace Base
{
    /// <summary>How a container slot holds its value until someone asks for it as a node.</summary>
    enum SlotKind : byte
    {
        /// <summary>The value is the node in <see cref="Slot.node"/>.</summary>
        Node,
        /// <summary>UTF-8 text in the source bytes at [a, a + b), no escapes.</summary>
        Utf8,
        /// <summary>The content of a JSON string with escapes, in the source bytes at [a, a + b).</summary>
        Escaped,
        /// <summary>An int32 in a.</summary>
        Int,
        /// <summary>A bool in a (0 or 1).</summary>
        Bool,
        /// <summary>The bits of a float in a.</summary>
        Float,
        /// <summary>The bits of a double: low word in a, high word in b.</summary>
        Double,
    }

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

    /// <summary>What a row of a read document is: a container, a key, or a leaf in one of the slot forms.</summary>
    enum RowKind : byte
    {
        Utf8 = SlotKind.Utf8,
        Escaped = SlotKind.Escaped,
        Int = SlotKind.Int,
        Bool = SlotKind.Bool,
        Float = SlotKind.Float,
        Double = SlotKind.Double,
        Object,
        Array,
        Key,
        KeyEscaped,
    }

    /// <summary>
    /// One token of a read document, in eight bytes: a, and b with the kind in its low four bits. Texts and keys:
    /// a = start in the bytes, b = length. Int, bool, float: a = the value. Double: a = where its eight bytes are.
    /// Containers: a = number of members or elements, b = the row after the subtree.
    /// </summary>
    struct Row
    {
        public int a;
        int bk;

        public readonly RowKind kind => (RowKind)(bk & 0xF);
        public readonly int b => (int)((uint)bk >> 4);

        public static Row Make(RowKind kind, int a, int b) => new() { a = a, bk = (b << 4) | (int)kind };
    }

    /// <summary>
    /// A document as the readers leave it: its bytes (a private copy) and one row per key and value, depth first.
    /// Containers are built from it level by level, the first time each is used, so reading a document costs one pass
    /// over its bytes and a few objects, however many values it holds. The rows never change once read, so any number
    /// of containers (and copies of them) can share them.
    /// </summary>
    sealed class JSONRows
    {
        /// <summary>Largest input the readers take: texts, counts and row numbers must fit the rows' 28 bits.</summary>
        public const int MaxBytes = (1 << 28) - 1;

        public readonly byte[] src;
        public Row[] rows;
        public int count;
        public readonly KeyCache keys = new();

        public JSONRows(byte[] src, int capacity)
        {
            this.src = src;
            // Rows are only read below count, after they were written: no need to clear them first.
            rows = GC.AllocateUninitializedArray<Row>(Math.Max(16, capacity));
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public int Add(RowKind kind, int a, int b)
        {
            if (count == rows.Length) Grow();
            rows[count] = Row.Make(kind, a, b);
            return count++;
        }

        void Grow() => rows = Grow(rows, count);

        public static Row[] Grow(Row[] rows, int count)
        {
            var bigger = GC.AllocateUninitializedArray<Row>(rows.Length + rows.Length / 2);
            rows.AsSpan(0, count).CopyTo(bigger);
            return bigger;
        }

        /// <summary>Closes a container row: its count and the row after its subtree.</summary>
        public void Close(int row, int n)
        {
            rows[row] = Row.Make(rows[row].kind, n, count);
        }

        /// <summary>The row after the value at <paramref name="i"/> and everything inside it.</summary>
        public int Next(int i)
        {
            ref var r = ref rows[i];
            return r.kind is RowKind.Object or RowKind.Array ? r.b : i + 1;
        }

        /// <summary>A private copy of the input, which the rows and unread leaves point into.</summary>
        public static byte[] Copy(ReadOnlySpan<byte> input)
        {
            if (input.Length > MaxBytes) throw new JSONFormatException($"JSON input of {input.Length} bytes is larger than the {MaxBytes} bytes the reader takes", 0);
            var copy = GC.AllocateUninitializedArray<byte>(input.Length);
            input.CopyTo(copy);
            return copy;
        }

        /// <summary>The node of a root row: a container left unbuilt, or a leaf.</summary>
        public JSONNode Root()
        {
            var slot = SlotAt(0);
            return slot.Get(src);
        }

        public Slot SlotAt(int i)
        {
            ref var r = ref rows[i];
            return r.kind switch
            {
                RowKind.Object => Slot.Of(new JSONObject(this, i)),
                RowKind.Array => Slot.Of(new JSONArray(this, i)),
                RowKind.Double => Slot.Leaf(SlotKind.Double, BinaryPrimitives.ReadInt32LittleEndian(src.AsSpan(r.a, 4)), BinaryPrimitives.ReadInt32LittleEndian(src.AsSpan(r.a + 4, 4))),
                _ => Slot.Leaf((SlotKind)r.kind, r.a, r.b),
            };
        }

        public string KeyAt(int i)
        {
            ref var r = ref rows[i];
            if (r.kind == RowKind.KeyEscaped) return JSONTextReader.Unescape(src.AsSpan(r.a, r.b));
            return r.b <= KeyCache.MaxKeyBytes ? keys.Get(src.AsSpan(r.a, r.b)) : System.Text.Encoding.UTF8.GetString(src, r.a, r.b);
        }
    }

    /// <summary>An array of the JSON document tree. Reading an index out of range gives a missing node.</summary>
    public sealed class JSONArray : JSONNode, IEnumerable<JSONNode>
    {
        internal Slot[] slots;
        internal int count;
        internal byte[]? src;
        int version;
        JSONRows? rows;
        int row;

        public JSONArray() => slots = Array.Empty<Slot>();

        /// <summary>An array still in the rows of a document read.</summary>
        internal JSONArray(JSONRows rows, int row)
        {
            this.rows = rows;
            this.row = row;
            slots = Array.Empty<Slot>();
            src = rows.src;
        }

        /// <summary>Builds the elements from the document's rows on first use.</summary>
        internal void Expand()
        {
            var r = rows;
            if (r == null) return;
            int n = r.rows[row].a;
            var s = new Slot[n];
            int at = row + 1;
            for (int i = 0; i < n; i++)
            {
                s[i] = r.SlotAt(at);
                at = r.Next(at);
            }
            slots = s;
            count = n;
            rows = null;
        }

        public JSONArray(int capacity) => slots = capacity > 0 ? new Slot[capacity] : Array.Empty<Slot>();

        internal JSONArray(Slot[] slots, int count, byte[]? src)
        {
            this.slots = slots;
            this.count = count;
            this.src = src;
        }

        public override JSONNodeType Type => JSONNodeType.Array;

        public override int Count => rows != null ? rows.rows[row].a : count;

        public override JSONNode this[int index]
        {
            get
            {
                if (rows != null) Expand();
                return (uint)index < (uint)count ? slots[index].Get(src) : Missing;
            }
            set
            {
                if (rows != null) Expand();
                if ((uint)index >= (uint)count)
                    throw new ArgumentOutOfRangeException(nameof(index), $"index {index} outside the array of {count}");
                slots[index] = Slot.Of(Storable(value, nameof(value)));
                version++;
            }
        }

        public override JSONArray AsArray => this;

        public override IEnumerable<JSONNode> Children => this;

        public void Add(JSONNode node) => Insert(count, node);

        public void Insert(int index, JSONNode node)
        {
            if (rows != null) Expand();
            if ((uint)index > (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            var slot = Slot.Of(Storable(node, nameof(node)));
            if (count == slots.Length) Array.Resize(ref slots, Math.Max(4, count * 2));
            if (index < count) Array.Copy(slots, index, slots, index + 1, count - index);
            slots[index] = slot;
            count++;
            version++;
        }

        public void RemoveAt(int index)
        {
            if (rows != null) Expand();
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            count--;
            Array.Copy(slots, index + 1, slots, index, count - index);
            slots[count] = default;
            version++;
        }

        /// <summary>Removes the first element that is this very node.</summary>
        public bool Remove(JSONNode node)
        {
            if (rows != null) Expand();
            for (int i = 0; i < count; i++)
                if (ReferenceEquals(slots[i].node, node))
                {
                    RemoveAt(i);
                    return true;
                }
            return false;
        }

        public void Clear()
        {
            if (rows != null) Expand();
            Array.Clear(slots, 0, count);
            count = 0;
            version++;
        }

        public override JSONNode Clone()
        {
            if (rows != null) return new JSONArray(rows, row);
            var copy = new Slot[count];
            for (int i = 0; i < count; i++)
            {
                copy[i] = slots[i];
                if (copy[i].node != null) copy[i].node = copy[i].node!.Clone();
            }
            return new JSONArray(copy, count, src);
        }

        public Enumerator GetEnumerator() => new(this);
        IEnumerator<JSONNode> IEnumerable<JSONNode>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>Elements in order; changing the array while enumerating it is an invalid-operation error.</summary>
        public struct Enumerator : IEnumerator<JSONNode>
        {
            readonly JSONArray owner;
            readonly int version;
            int i;

            internal Enumerator(JSONArray owner)
            {
                owner.Expand();
                this.owner = owner;
                version = owner.version;
                i = -1;
            }

            public readonly JSONNode Current => owner.slots[i].Get(owner.src);
            readonly object IEnumerator.Current => Current;

            public bool MoveNext()
            {
                if (version != owner.version) throw new InvalidOperationException("the JSON array changed while it was being enumerated");
                return ++i < owner.count;
            }

            public void Reset() => i = -1;
            public readonly void Dispose() { }
        }
    }

    /// <summary>
    /// An object of the JSON document tree: string keys in insertion order. Setting a key that exists replaces its
    /// value in place; a repeated key in a document read keeps its first position and takes its last value.
    /// </summary>
    public sealed class JSONObject : JSONNode, IEnumerable<KeyValuePair<string, JSONNode>>
    {
        // Small objects, the usual kind, are searched linearly; an index is built once an object grows past this.
        internal const int LinearLimit = 16;

        internal string[] keys;
        internal Slot[] slots;
        internal int count;
        internal byte[]? src;
        int version;
        Dictionary<string, int>? index;
        JSONRows? rows;
        int row;

        /// <summary>An object still in the rows of a document read.</summary>
        internal JSONObject(JSONRows rows, int row)
        {
            this.rows = rows;
            this.row = row;
            keys = Array.Empty<string>();
            slots = Array.Empty<Slot>();
            src = rows.src;
        }

        /// <summary>Builds the members from the document's rows on first use.</summary>
        internal void Expand()
        {
            var r = rows;
            if (r == null) return;
            int n = r.rows[row].a;
            var k = new string[n];
            var s = new Slot[n];
            int at = row + 1;
            for (int i = 0; i < n; i++)
            {
                k[i] = r.KeyAt(at);
                s[i] = r.SlotAt(at + 1);
                at = r.Next(at + 1);
            }
            rows = null;
            SetMembers(k, s, n);
        }

        public JSONObject()
        {
            keys = Array.Empty<string>();
            slots = Array.Empty<Slot>();
        }

        internal JSONObject(string[] keys, Slot[] slots, int count, byte[]? src, Dictionary<string, int>? index)
        {
            this.keys = keys;
            this.slots = slots;
            this.count = count;
            this.src = src;
            this.index = index;
        }

        public override JSONNodeType Type => JSONNodeType.Object;

        public override int Count
        {
            get
            {
                if (rows != null) Expand(); // repeated keys count once
                return count;
            }
        }

        /// <summary>The member's value, or a missing node. Setting adds the key at the end or replaces its value in place.</summary>
        public override JSONNode this[string key]
        {
            get
            {
                int i = Find(key);
                return i >= 0 ? slots[i].Get(src) : Missing;
            }
            set => Set(key, Storable(value, nameof(value)));
        }

        public override JSONObject AsObject => this;

        public override bool HasKey(string key) => Find(key) >= 0;

        public bool TryGetValue(string key, out JSONNode value)
        {
            int i = Find(key);
            value = i >= 0 ? slots[i].Get(src) : Missing;
            return i >= 0;
        }

        /// <summary>Adds or replaces a member.</summary>
        public void Add(string key, JSONNode node) => this[key] = node;

        /// <summary>Removes a member; the others keep their order. Returns the removed value, or null.</summary>
        public JSONNode? Remove(string key)
        {
            if (rows != null) Expand();
            int i = Find(key);
            if (i < 0) return null;
            var old = slots[i].Get(src);
            count--;
            Array.Copy(keys, i + 1, keys, i, count - i);
            Array.Copy(slots, i + 1, slots, i, count - i);
            keys[count] = null!;
            slots[count] = default;
            index = null;
            version++;
            return old;
        }

        public void Clear()
        {
            if (rows != null) Expand();
            Array.Clear(keys, 0, count);
            Array.Clear(slots, 0, count);
            count = 0;
            index = null;
            version++;
        }

        public IEnumerable<string> Keys
        {
            get
            {
                foreach (var kv in this) yield return kv.Key;
            }
        }

        public override IEnumerable<JSONNode> Children
        {
            get
            {
                foreach (var kv in this) yield return kv.Value;
            }
        }

        public string KeyAt(int i)
        {
            if (rows != null) Expand();
            return (uint)i < (uint)count ? keys[i] : throw new ArgumentOutOfRangeException(nameof(i));
        }

        public JSONNode ValueAt(int i)
        {
            if (rows != null) Expand();
            return (uint)i < (uint)count ? slots[i].Get(src) : throw new ArgumentOutOfRangeException(nameof(i));
        }

        public override JSONNode Clone()
        {
            if (rows != null) return new JSONObject(rows, row);
            var k = new string[count];
            var s = new Slot[count];
            Array.Copy(keys, k, count);
            for (int i = 0; i < count; i++)
            {
                s[i] = slots[i];
                if (s[i].node != null) s[i].node = s[i].node!.Clone();
            }
            return new JSONObject(k, s, count, src, null);
        }

        public Enumerator GetEnumerator() => new(this);
        IEnumerator<KeyValuePair<string, JSONNode>> IEnumerable<KeyValuePair<string, JSONNode>>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>Members in order; changing the object while enumerating it is an invalid-operation error.</summary>
        public struct Enumerator : IEnumerator<KeyValuePair<string, JSONNode>>
        {
            readonly JSONObject owner;
            readonly int version;
            int i;

            internal Enumerator(JSONObject owner)
            {
                owner.Expand();
                this.owner = owner;
                version = owner.version;
                i = -1;
            }

            public readonly KeyValuePair<string, JSONNode> Current => new(owner.keys[i], owner.slots[i].Get(owner.src));
            readonly object IEnumerator.Current => Current;

            public bool MoveNext()
            {
                if (version != owner.version) throw new InvalidOperationException("the JSON object changed while it was being enumerated");
                return ++i < owner.count;
            }

            public void Reset() => i = -1;
            public readonly void Dispose() { }
        }

        void Set(string key, JSONNode node)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (rows != null) Expand();
            int i = Find(key);
            if (i >= 0)
            {
                slots[i] = Slot.Of(node);
                return;
            }
            if (count == keys.Length)
            {
                int n = Math.Max(4, count * 2);
                Array.Resize(ref keys, n);
                Array.Resize(ref slots, n);
            }
            keys[count] = key;
            slots[count] = Slot.Of(node);
            index?.Add(key, count);
            count++;
            version++;
        }

        int Find(string key)
        {
            if (key == null) return -1;
            if (rows != null) Expand();
            if (index == null)
            {
                if (count <= LinearLimit)
                {
                    for (int i = 0; i < count; i++)
                    {
                        var k = keys[i];
                        if (ReferenceEquals(k, key) || string.Equals(k, key, StringComparison.Ordinal)) return i;
                    }
                    return -1;
                }
                index = BuildIndex(keys, count);
            }
            return index.TryGetValue(key, out var at) ? at : -1;
        }

        internal static Dictionary<string, int> BuildIndex(string[] keys, int count)
        {
            var d = new Dictionary<string, int>(count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++) d[keys[i]] = i;
            return d;
        }

        /// <summary>
        /// Takes members read in order as this object's own. A repeated key keeps its first position and takes its
        /// last value.
        /// </summary>
        void SetMembers(string[] k, Slot[] s, int n)
        {
            Dictionary<string, int>? at = null;
            bool dup = false;
            if (n > LinearLimit)
            {
                at = new Dictionary<string, int>(n, StringComparer.Ordinal);
                for (int i = 0; i < n && !dup; i++) dup = !at.TryAdd(k[i], i);
            }
            else
            {
                for (int i = 1; i < n && !dup; i++)
                    for (int j = 0; j < i; j++)
                        if (ReferenceEquals(k[i], k[j]) || string.Equals(k[i], k[j], StringComparison.Ordinal))
                        {
                            dup = true;
                            break;
                        }
            }
            if (dup)
            {
                at = new Dictionary<string, int>(n, StringComparer.Ordinal);
                int m = 0;
                for (int i = 0; i < n; i++)
                {
                    if (at.TryGetValue(k[i], out int first)) s[first] = s[i];
                    else
                    {
                        at[k[i]] = m;
                        k[m] = k[i];
                        s[m] = s[i];
                        m++;
                    }
                }
                Array.Clear(k, m, n - m);
                Array.Clear(s, m, n - m);
                n = m;
                if (n <= LinearLimit) at = null;
            }
            keys = k;
            slots = s;
            count = n;
            index = at;
        }
    }
}
