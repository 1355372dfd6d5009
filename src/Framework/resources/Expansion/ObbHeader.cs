namespace Base.Resource
{
    /// <summary>What the head of an expansion file says: whether it passed its checks, and if so its length and index.</summary>
    public sealed class ObbHeader
    {
        /// <summary>The header length read from the file (0 when the file is too short to hold it).</summary>
        public int Length { get; init; }

        /// <summary>Why the header was refused (the client's log text); null for a valid header.</summary>
        public string? Error { get; init; }

        public bool Valid => Error == null;

        /// <summary>The index entries in file order; empty unless valid.</summary>
        public List<ObbEntry> Entries { get; init; } = new();
    }
}
