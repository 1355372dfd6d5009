namespace Engine.Rendering;

/// <summary>Which passes an object draw uses (the first pass of each tag, tags in order) and how the objects are sorted.</summary>
public sealed class DrawSettings
{
    public DrawSettings(IEnumerable<string> passTags, SortMode sort = SortMode.Opaque)
    {
        PassTags = passTags.ToArray();
        Sort = sort;
    }

    public DrawSettings(string passTag, SortMode sort = SortMode.Opaque) : this(new[] { passTag }, sort) { }

    public IReadOnlyList<string> PassTags { get; }
    public SortMode Sort { get; set; }
}
