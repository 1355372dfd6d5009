using System.Collections;

namespace Base
{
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
            int n = r.Members(row, true, out var k, out var s);
            rows = null;
            SetMembers(k!, s, n);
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
