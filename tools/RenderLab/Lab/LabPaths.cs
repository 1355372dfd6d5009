namespace RenderLab;

/// <summary>Where the lab finds the sample content of the source checkout it was built from.</summary>
public static class LabPaths
{
    /// <summary>The checkout's root (the folder of "GameClient.slnx"), or null for a lab run outside one.</summary>
    public static string? RepoRoot
    {
        get
        {
            for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
                if (File.Exists(Path.Combine(dir, "GameClient.slnx"))) return dir;
            return null;
        }
    }

    /// <summary>The sample app package's sources (fonts, shaders), or null outside a checkout.</summary>
    public static string? SampleAppSources => RepoRoot is { } root ? Path.Combine(root, "samples", "AppPackage") : null;
}
