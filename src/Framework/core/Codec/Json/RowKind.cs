namespace Base
{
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
}
