namespace Base
{
    /// <summary>What a read of an absent key or index gives.</summary>
    sealed class JSONMissing : JSONNode
    {
        public override JSONNodeType Type => JSONNodeType.Missing;

        public override JSONArray AsArray => new();

        public override JSONNode Clone() => this;
    }
}
