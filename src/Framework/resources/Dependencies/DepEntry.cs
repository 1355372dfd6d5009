namespace Base.Resource
{
    /// <summary>One entry of a dependency table: a bundle and the bundles it depends on, as numbers of a <see cref="NameTable"/>.</summary>
    public readonly record struct DepEntry(int Res, int[] Deps);
}
