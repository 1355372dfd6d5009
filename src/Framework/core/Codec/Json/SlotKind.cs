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
}
