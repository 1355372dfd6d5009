using Base.Resource;
using Engine;

/// <summary>
/// Loads the game logic module: from "GameLogic.dll" in the persistent data folder, else from the code-and-table
/// pack (review mode), else from "ds_pkg_711_.bytes" (the forced update's copy while it matches its recorded MD5,
/// else the built-in pack's); then supplies metadata of the seven ahead-of-time compiled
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
        else if (forcedModule() is { } forced)
        {
            bytes = forced;
            from = "the forced update's " + PackedModule;
        }
        else
        {
            bytes = QvPathUtil.LoadPackedBytes(PackedModule);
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

    /// <summary>
    /// The forced update's copy of the module (a password zip in the forced folder), unzipped; null when there is
    /// none or it may not run. Downloaded code runs only while its bytes are the ones the forced update checked and
    /// recorded ("force.conf"): a copy that differs, or that no record names, is deleted and the packaged module
    /// runs. A copy that does not unzip (another zip password) is kept, and the packaged module runs.
    /// </summary>
    static byte[]? forcedModule()
    {
        var path = QvPathUtil.GetForceABPath(PackedModule);
        if (path == null || !File.Exists(path)) return null;
        byte[] zipped;
        try
        {
            zipped = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("the forced game logic module cannot be read, the packaged module runs: " + e.Message);
            return null;
        }
        var recorded = QvABManager.Singleton.jsonForce[PackedModule]["md5"].Value;
        var actual = QvPathUtil.GetMd5(zipped);
        if (recorded != actual)
        {
            EngineLog.Error("the forced game logic module " + path + " does not match the MD5 its update recorded ("
                + (recorded.Length == 0 ? "none" : recorded) + ", the file's " + actual + "); it is deleted and the packaged module runs");
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("the forced game logic module cannot be deleted: " + e.Message);
            }
            return null;
        }
        var module = QvPathUtil.Unzip(zipped);
        if (module == null) EngineLog.Error("the forced game logic module does not unzip with the current zip password; the packaged module runs");
        return module;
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
