using System.Collections;

namespace Base
{
    /// <summary>An array of the JSON document tree. Reading an index out of range gives a missing node.</summary>
    public sealed class JSONArray : JSONNode, IEnumerable<JSONNode>
    {
        readonly List<JSONNode> items;

        public JSONArray() => items = new List<JSONNode>();

        public JSONArray(int capacity) => items = new List<JSONNode>(Math.Max(0, capacity));

        public override JSONNodeType Type => JSONNodeType.Array;

        public override int Count => items.Count;

        public override JSONNode this[int index]
        {
            get => (uint)index < (uint)items.Count ? items[index] : Missing;
            set
            {
                if ((uint)index >= (uint)items.Count)
                    throw new ArgumentOutOfRangeException(nameof(index), $"index {index} outside the array of {items.Count}");
                items[index] = Storable(value, nameof(value));
            }
        }

        public override JSONArray AsArray => this;

        public override IEnumerable<JSONNode> Children => items;

        public void Add(JSONNode node) => items.Add(Storable(node, nameof(node)));

        public void Insert(int index, JSONNode node) => items.Insert(index, Storable(node, nameof(node)));

        public void RemoveAt(int index) => items.RemoveAt(index);

        /// <summary>Removes the first element that is this very node.</summary>
        public bool Remove(JSONNode node)
        {
            int i = items.FindIndex(n => ReferenceEquals(n, node));
            if (i < 0) return false;
            items.RemoveAt(i);
            return true;
        }

        public void Clear() => items.Clear();

        public override JSONNode Clone()
        {
            var copy = new JSONArray(items.Count);
            foreach (var n in items) copy.items.Add(n.Clone());
            return copy;
        }

        public List<JSONNode>.Enumerator GetEnumerator() => items.GetEnumerator();
        IEnumerator<JSONNode> IEnumerable<JSONNode>.GetEnumerator() => items.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();

        /// <summary>Adds without the checks of <see cref="Add"/>: the readers only ever add real nodes.</summary>
        internal void AddParsed(JSONNode node) => items.Add(node);
    }

    /// <summary>
    /// An object of the JSON document tree: string keys in insertion order. Setting a key that exists replaces its
    /// value in place; a repeated key in a parsed document keeps its first position and its last value.
    /// </summary>
    public sealed class JSONObject : JSONNode, IEnumerable<KeyValuePair<string, JSONNode>>
    {
        // Small objects, the usual kind, are searched linearly; an index is built once an object grows past this.
        const int LinearLimit = 8;

        string[] keys;
        JSONNode[] values;
        int count;
        int version;
        Dictionary<string, int>? index;

        public JSONObject()
        {
            keys = Array.Empty<string>();
            values = Array.Empty<JSONNode>();
        }

        public override JSONNodeType Type => JSONNodeType.Object;

        public override int Count => count;

        /// <summary>The member's value, or a missing node. Setting adds the key at the end or replaces its value in place.</summary>
        public override JSONNode this[string key]
        {
            get
            {
                int i = Find(key);
                return i >= 0 ? values[i] : Missing;
            }
            set => Set(key, Storable(value, nameof(value)));
        }

        public override JSONObject AsObject => this;

        public override bool HasKey(string key) => Find(key) >= 0;

        public bool TryGetValue(string key, out JSONNode value)
        {
            int i = Find(key);
            value = i >= 0 ? values[i] : Missing;
            return i >= 0;
        }

        /// <summary>Adds or replaces a member.</summary>
        public void Add(string key, JSONNode node) => this[key] = node;

        /// <summary>Removes a member; the others keep their order. Returns the removed value, or null.</summary>
        public JSONNode? Remove(string key)
        {
            int i = Find(key);
            if (i < 0) return null;
            var old = values[i];
            count--;
            Array.Copy(keys, i + 1, keys, i, count - i);
            Array.Copy(values, i + 1, values, i, count - i);
            keys[count] = null!;
            values[count] = null!;
            index = null;
            version++;
            return old;
        }

        public void Clear()
        {
            Array.Clear(keys, 0, count);
            Array.Clear(values, 0, count);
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

        public string KeyAt(int i) => (uint)i < (uint)count ? keys[i] : throw new ArgumentOutOfRangeException(nameof(i));

        public JSONNode ValueAt(int i) => (uint)i < (uint)count ? values[i] : throw new ArgumentOutOfRangeException(nameof(i));

        public override JSONNode Clone()
        {
            var copy = new JSONObject();
            copy.Reserve(count);
            for (int i = 0; i < count; i++) copy.Append(keys[i], values[i].Clone());
            return copy;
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
                this.owner = owner;
                version = owner.version;
                i = -1;
            }

            public readonly KeyValuePair<string, JSONNode> Current => new(owner.keys[i], owner.values[i]);
            readonly object IEnumerator.Current => Current;

            public bool MoveNext()
            {
                if (version != owner.version) throw new InvalidOperationException("the JSON object changed while it was being enumerated");
                return ++i < owner.count;
            }

            public void Reset() => i = -1;
            public readonly void Dispose() { }
        }

        /// <summary>Sets a member from a reader: repeated keys keep their first position and take the last value.</summary>
        internal void SetParsed(string key, JSONNode node)
        {
            if (count == 0)
            {
                Append(key, node);
                return;
            }
            Set(key, node);
        }

        internal void Reserve(int n)
        {
            if (n > keys.Length) Grow(n);
        }

        void Set(string key, JSONNode node)
        {
            ArgumentNullException.ThrowIfNull(key);
            int i = Find(key);
            if (i >= 0)
            {
                values[i] = node;
                return;
            }
            Append(key, node);
        }

        void Append(string key, JSONNode node)
        {
            if (count == keys.Length) Grow(count == 0 ? 4 : count * 2);
            keys[count] = key;
            values[count] = node;
            index?.Add(key, count);
            count++;
            version++;
        }

        void Grow(int n)
        {
            Array.Resize(ref keys, n);
            Array.Resize(ref values, n);
        }

        int Find(string key)
        {
            if (key == null) return -1;
            if (index == null)
            {
                if (count <= LinearLimit)
                {
                    for (int i = 0; i < count; i++)
                    {
                        var k = keys[i];
                        if (ReferenceEquals(k, key) || (k.Length == key.Length && string.Equals(k, key, StringComparison.Ordinal))) return i;
                    }
                    return -1;
                }
                index = new Dictionary<string, int>(count, StringComparer.Ordinal);
                for (int i = 0; i < count; i++) index[keys[i]] = i;
            }
            return index.TryGetValue(key, out var at) ? at : -1;
        }
    }
}
