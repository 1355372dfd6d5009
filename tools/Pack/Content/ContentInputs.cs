namespace Pack;

/// <summary>What the sample content is built from, and where it goes.</summary>
public sealed class ContentInputs
{
    /// <summary>The sample content's sources: samples/ContentSource.</summary>
    public required string SourceFolder { get; init; }

    /// <summary>The sample app package's sources (samples/AppPackage): its local configuration and channel table settle which documents the client asks for, its build settings the default zip password.</summary>
    public required string AppPackageSources { get; init; }

    /// <summary>The sample game logic project, built again as the forced update's newer module.</summary>
    public required string GameLogicProject { get; init; }

    /// <summary>What the content server serves: samples/Content.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The inputs of a source checkout.</summary>
    public static ContentInputs InCheckout(string repo) => new()
    {
        SourceFolder = Path.Combine(repo, "samples", "ContentSource"),
        AppPackageSources = Path.Combine(repo, "samples", "AppPackage"),
        GameLogicProject = Path.Combine(repo, "samples", "GameLogic", "GameLogic.csproj"),
        OutputFolder = Path.Combine(repo, "samples", "Content"),
    };
}
