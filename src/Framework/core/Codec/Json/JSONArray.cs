using System.Collections;

namespace Base
{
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
            count = r.Members(row, false, out _, out slots);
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
}
