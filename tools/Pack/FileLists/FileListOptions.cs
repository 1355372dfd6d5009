namespace Pack;

/// <summary>How a file list is made from a folder (see docs/pack-format.md, "File lists").</summary>
public sealed class FileListOptions
{
    /// <summary>The version of every file without one of its own in the meta file.</summary>
    public int Version { get; init; } = 1;

    /// <summary>The download priority of every file without one of its own.</summary>
    public int Level { get; init; }

    /// <summary>Optional JSON object: "title", "tip", "urls" for the document, "files" with per-file "ver" and "level".</summary>
    public string? MetaPath { get; init; }

    public string? Title { get; init; }

    public string? Tip { get; init; }
}
