namespace Base
{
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
}
