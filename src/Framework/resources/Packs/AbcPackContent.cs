namespace Base.Resource
{
    /// <summary>What the code-and-table pack's text asset holds, in file order.</summary>
    public sealed class AbcPackContent
    {
        /// <summary>Length of the key in front of the rest.</summary>
        public int KeyLength { get; init; }

        /// <summary>The code length as stored; 0 or less means the pack carries no code.</summary>
        public int CodeLength { get; init; }

        /// <summary>The game logic module's bytes, or null.</summary>
        public byte[]? Code { get; init; }

        public List<KeyValuePair<string, string[]>> Deps { get; init; } = new();

        public List<KeyValuePair<string, byte[]>> Tables { get; init; } = new();

        public List<AbcMember> Members { get; init; } = new();
    }
}
