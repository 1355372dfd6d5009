namespace Pack;

/// <summary>What goes into a sample app package.</summary>
public sealed class AppPackageInputs
{
    /// <summary>The sample app package sources (build settings, fonts, tables): samples/AppPackage.</summary>
    public required string SourceFolder { get; init; }

    /// <summary>The built game logic module.</summary>
    public required string ModulePath { get; init; }

    public required string OutputFolder { get; init; }
}
