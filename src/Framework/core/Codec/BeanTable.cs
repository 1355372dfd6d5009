namespace Base
{
    /// <summary>
    /// Layout of the game's configuration tables ("beans"), read with <see cref="XBuffer"/>: an int32 column count,
    /// one type byte per column, the column names as strings, then rows to the end of the data, each holding one
    /// value per column in column order. Type 0 and 3 take 4 bytes, 1 takes 8, 2 is a string (int16 byte count and
    /// UTF-8), any other type takes no bytes.
    /// </summary>
    public sealed class BeanTable
    {
        public const byte Int32Column = 0;
        public const byte Int64Column = 1;
        public const byte StringColumn = 2;
        public const byte Float32Column = 3;

        BeanTable(byte[] types, string[] names, int firstRow)
        {
            ColumnTypes = types;
            ColumnNames = names;
            FirstRowOffset = firstRow;
        }

        public byte[] ColumnTypes { get; }
        public string[] ColumnNames { get; }

        /// <summary>Offset of the first row in the data.</summary>
        public int FirstRowOffset { get; }

        public int ColumnCount => ColumnTypes.Length;

        /// <summary>
        /// Reads the header. A truncated header raises <see cref="ArgumentOutOfRangeException"/> (from the codec);
        /// a column count that is negative or larger than the data could hold raises <see cref="InvalidDataException"/>,
        /// so a corrupt count never sizes an allocation.
        /// </summary>
        public static BeanTable ReadHeader(byte[] data)
        {
            int offset = 0;
            int n = XBuffer.ReadInt(data, ref offset);
            // Every column needs at least its type byte and a two-byte name count.
            if (n < 0 || n > (data.Length - offset) / 3)
                throw new InvalidDataException($"column count {n} does not fit a table of {data.Length} bytes");
            var types = new byte[n];
            for (int i = 0; i < n; i++) types[i] = XBuffer.ReadByte(data, ref offset);
            var names = new string[n];
            for (int i = 0; i < n; i++) names[i] = XBuffer.ReadString(data, ref offset);
            return new BeanTable(types, names, offset);
        }

        /// <summary>Steps over one value of the given column type; a value that runs past the end raises the codec's range error.</summary>
        public static void SkipValue(byte type, byte[] data, ref int offset)
        {
            switch (type)
            {
                case Int32Column:
                case Float32Column:
                    Skip(data, ref offset, 4);
                    break;
                case Int64Column:
                    Skip(data, ref offset, 8);
                    break;
                case StringColumn:
                    int count = XBuffer.ReadShort(data, ref offset);
                    if (count < 0) throw new ArgumentOutOfRangeException(nameof(data), $"string of {count} bytes at offset {offset - 2}");
                    Skip(data, ref offset, count);
                    break;
            }
        }

        static void Skip(byte[] data, ref int offset, int width)
        {
            if (width > data.Length - offset)
                throw new ArgumentOutOfRangeException(nameof(data), $"skipping {width} bytes at offset {offset} runs past the table's end ({data.Length})");
            offset += width;
        }

        /// <summary>True when a row takes no bytes (no column of a known type), so the rows cannot be stepped through.</summary>
        public bool RowsAreEmpty
        {
            get
            {
                foreach (var t in ColumnTypes)
                    if (t <= Float32Column) return false;
                return true;
            }
        }

        /// <summary>
        /// Reads the strings of one column, row by row, into <paramref name="values"/>; a column that is not a string
        /// column gives none. Returns the number of whole rows read. When the data breaks off inside a row the codec's
        /// range error is raised, with the values read before it already in the list and <paramref name="rows"/> set.
        /// </summary>
        public void ReadStringColumn(byte[] data, int column, List<string> values, out int rows)
        {
            rows = 0;
            if (RowsAreEmpty) return;
            bool wanted = (uint)column < (uint)ColumnTypes.Length && ColumnTypes[column] == StringColumn;
            int offset = FirstRowOffset;
            while (offset < data.Length)
            {
                for (int c = 0; c < ColumnTypes.Length; c++)
                {
                    if (wanted && c == column) values.Add(XBuffer.ReadString(data, ref offset));
                    else SkipValue(ColumnTypes[c], data, ref offset);
                }
                rows++;
            }
        }
    }
}
