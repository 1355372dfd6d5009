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
        Console.Out.Flush();
        DebugMode = debugMode;
        QvDebuger.Log("GameManager.Initialize", launcher.Name, debugMode);
        Root = new SceneObject("SampleArena");
        Root.MarkKeepAcrossSceneLoads();
        Root.AddComponent<ArenaView>();
    }
}
