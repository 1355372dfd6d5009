using System.Reflection;
using Base;
using Base.Resource;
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
        // Templates of the game's bundles may hold the game's own components.
        TemplateComponents.Register<ArenaToken>();
        // A debug start skips the start-up's closing table loads: the dependency tables are read here then.
        if (debugMode) QvResDepManager.Singleton.LoadDeps();
        Root.AddComponent<ResourcePanel>();

        // A bundle the sample content offers only on its server: it arrives through the bundle download.
        BackgroundBundles.Fetch(ok =>
        {
            if (ok) QvResManager.Singleton.Request("ui_extra", OnExtraLoaded);
        });
    }

    static void OnExtraLoaded(string name)
    {
        var text = QvResManager.Singleton.GetLoadedObj<TextResource>(name, "extra")?.Text.Trim();
        QvResManager.Singleton.ReturnObj(name);
        EngineLog.Log("GameLogic: " + name + " arrived: " + (text ?? "nothing"));
    }

    /// <summary>The build's name, from its metadata; "" for a build without one.</summary>
    public static string BuildName() =>
        typeof(GameManager).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "GameLogicBuild")?.Value ?? "";
}
