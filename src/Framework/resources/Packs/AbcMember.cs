namespace Base.Resource
{
    /// <summary>One member bundle of the code-and-table pack: the name it is requested by, its packaged file name (separate-files mode) and its offset.</summary>
    public sealed record AbcMember(string Name, string NewName, int Offset);
}
