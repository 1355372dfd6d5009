namespace Base.Resource
{
    /// <summary>One index entry of an expansion file: the bundle's key (language folder and ".9" included), its version and its offset from the start of the file.</summary>
    public readonly record struct ObbEntry(string Name, int Version, int Offset);
}
