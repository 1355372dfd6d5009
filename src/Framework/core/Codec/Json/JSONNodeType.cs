namespace Base
{
    /// <summary>What a <see cref="JSONNode"/> is.</summary>
    public enum JSONNodeType
    {
        /// <summary>Read from a key or index that does not exist.</summary>
        Missing = 0,
        Array = 1,
        Object = 2,
        /// <summary>A leaf: every string, number, bool or null of a document, held as text.</summary>
        Leaf = 3,
    }
}
