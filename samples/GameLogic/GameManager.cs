using System.Reflection;
using Base;
using Engine;
using SampleGame;

/// <summary>Entry of the sample game logic module.</summary>
public static class GameManager
{
    public static SceneObject? Root { get; private set; }
    public static bool DebugMode { get; private set; }

    public static void Initialize(SceneObject launcher, bool debugMode)
    {
        Console.WriteLine("GameManager.Initialize debug=" + debugMode);
#if CONTENT_BUILD
        // The build that the sample content ships as a forced update says which it is.
        Console.WriteLine("GameLogic build " + BuildName());
#endif
        Console.Out.Flush();
        DebugMode = debugMode;
        QvDebuger.Log("GameManager.Initialize", launcher.Name, debugMode);
        Root = new SceneObject("SampleArena");
        Root.MarkKeepAcrossSceneLoads();
        Root.AddComponent<ArenaView>();
        // A bundle the sample content offers only on its server: it arrives through the bundle download.
        BackgroundBundles.Fetch(ok =>
        {
            if (ok) Base.Resource.QvABManager.Singleton.LoadAB("ui_extra", OnExtraLoaded, Base.Resource.ResPriority.Async);
        });
    }

    static void OnExtraLoaded(string name, Bundle? bundle)
    {
        var text = bundle?.LoadAsset<TextResource>("extra")?.Text.Trim();
        EngineLog.Log("GameLogic: " + name + " arrived: " + (text ?? "nothing"));
    }

    /// <summary>The build's name, from its metadata; "" for a build without one.</summary>
    public static string BuildName() =>
        typeof(GameManager).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "GameLogicBuild")?.Value ?? "";
}
