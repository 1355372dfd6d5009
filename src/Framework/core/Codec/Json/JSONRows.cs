using System.Buffers.Binary;

namespace Base
{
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

        /// <summary>
        /// The values of the container at <paramref name="row"/> in order, and for an object (<paramref name="keyed"/>)
        /// its keys: each key row stands right before its value. Returns the count.
        /// </summary>
        public int Members(int row, bool keyed, out string[]? keys, out Slot[] slots)
        {
            int n = rows[row].a;
            var s = new Slot[n];
            var k = keyed ? new string[n] : null;
            int at = row + 1;
            for (int i = 0; i < n; i++)
            {
                if (k != null) k[i] = KeyAt(at++);
                s[i] = SlotAt(at);
                at = Next(at);
            }
            keys = k;
            slots = s;
            return n;
        }

        public string KeyAt(int i)
        {
            ref var r = ref rows[i];
            if (r.kind == RowKind.KeyEscaped) return JSONTextReader.Unescape(src.AsSpan(r.a, r.b));
            return r.b <= KeyCache.MaxKeyBytes ? keys.Get(src.AsSpan(r.a, r.b)) : System.Text.Encoding.UTF8.GetString(src, r.a, r.b);
        }
    }
}
