using Base.Resource;
using Engine;

/// <summary>
/// Loads the game logic module: from "GameLogic.dll" in the persistent data folder, else from the code-and-table
/// pack (review mode), else from "ds_pkg_711_.bytes"; then supplies metadata of the seven ahead-of-time compiled
/// modules from the packaged text assets "Code/" + module file name.
/// </summary>
public static class QvHotCodeApp
{
    public const string DataFolderModule = "GameLogic.dll";
    public const string PackedModule = "ds_pkg_711_.bytes";

    static readonly List<string> aotNames = new()
    {
        "System.Runtime.dll",
        "System.dll",
        "System.Core.dll",
        "Engine.dll",
        "ICSharpCode.SharpZipLib.dll",
        "System.Text.Json.dll",
        "System.IO.Pipelines.dll",
    };

    /// <summary>The modules whose metadata is supplemented, in order: core, system, system core, tweening, zip, serializer, I/O pipelines.</summary>
    public static IReadOnlyList<string> AOTMetaAssemblyNames => aotNames;

    /// <summary>The loaded game logic module; null until <see cref="LoadGameDll"/> has run.</summary>
    public static CodeModule? gameAss;

    /// <summary>Where the module's bytes came from, for the log and the tests.</summary>
    public static string? LoadedFrom { get; private set; }

    public static int Run()
    {
        LoadGameDll();
        LoadMetadataForAOTAssembly();
        EngineLog.Log("hot-update loading succeeded: game logic module " + gameAss?.Name + " from " + LoadedFrom);
        return 0;
    }

    public static void LoadGameDll()
    {
        var dataPath = DataFolder.Path + "/" + DataFolderModule;
        byte[]? bytes = null;
        string from;
        if (File.Exists(dataPath))
        {
            bytes = File.ReadAllBytes(dataPath);
            from = dataPath;
        }
        else if (QvAbcManager.Singleton.dll is { } packed)
        {
            bytes = packed;
            from = "code-and-table pack";
            EngineLog.Log("game logic module taken from the code-and-table pack");
        }
        else
        {
            bytes = QvPathUtil.LoadBytes(PackedModule);
            from = PackedModule;
        }
        if (bytes == null || bytes.Length == 0)
            throw new FileNotFoundException(
                $"game logic module not found: tried {dataPath}, the code-and-table pack and {PackedModule}");
        try
        {
            gameAss = CodeModules.Load(bytes);
        }
        catch (BadImageFormatException e)
        {
            throw new BadImageFormatException($"the game logic module from {from} does not load: {e.Message}", e);
        }
        LoadedFrom = from;
    }

    public static void LoadMetadataForAOTAssembly()
    {
        foreach (var name in aotNames)
        {
            var asset = QvBibResources.Load<TextResource>("Code/" + name)
                ?? throw new FileNotFoundException($"metadata asset \"Code/{name}\" not found; the modules after it get no metadata");
            CodeModules.SupplementMetadata(asset.Bytes, MetadataMode.SuperSet);
        }
    }

    internal static void ResetStatics()
    {
        gameAss = null;
        LoadedFrom = null;
    }
}
