using System.Collections;
using System.Globalization;
using Base;
using Base.Resource;
using Base.SDK;
using Base.StartUp;
using Engine;
using Engine.Rendering;

/// <summary>
/// The boot component: the engine creates it on the first scene, and its creation is the entry of the client. It
/// prepares the process-wide services, shows the splash, runs the start-up sequence and finally hands control to the
/// game logic module's entry "GameManager"."Initialize".
/// </summary>
public class GameLauncher : Component
{
    /// <summary>Where the hand-off stands; the host program watches it (for example to exit after the hand-off).</summary>
    public enum HandOff
    {
        NotStarted,
        Running,
        Done,
        Failed,
    }

    public static int CompatibleFlag = 1;
    public static bool IsOpenGuideState = true;

    /// <summary>Debug start: the start-up skips every update step; also handed to the module's entry.</summary>
    public bool debugMode;

    /// <summary>When set, becomes the render pipeline at creation.</summary>
    public PipelineAsset? pipelineAsset;

    public static HandOff HandOffState { get; private set; }

    /// <summary>Why the hand-off failed, when it did.</summary>
    public static Exception? HandOffError { get; private set; }

    protected override void OnCreate()
    {
        QvGameSDK.CalculateNormalizeString(0);
        TaskExt.Init();
        if (pipelineAsset != null) RenderPipeline.DefaultAsset = pipelineAsset;
        ShaderLookup.Finder = QvBibResources.FindShader;
        PipelineRes.shaderGetter = QvBibResources.FindShader;
        QvDebuger.Log(GameClock.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture) + ">GameLaucher.awake>" + CompatibleFlag);
        QvDebuger.Enabled = true;
        EngineLog.MessageReceived += QvDebuger.OnSystemLog;
        QvGameSDK.Singleton.FullNotchScreen();
        initManager();
        QvGameSplash.Show(updateRes);
        ScreenInfo.SleepTimeout = ScreenInfo.NeverSleep;
        QvDebuger.Log("GameLaucher.awake.end");
        QvGameSDK.CalculateNormalizeString(7);
    }

    protected override void OnDestroy()
    {
        EngineLog.MessageReceived -= QvDebuger.OnSystemLog;
    }

    void initManager() => SceneObject.AddComponent<QvRoutineManager>();

    void updateRes() => QvStartupManager.Singleton.Start(launchGame, debugMode);

    void launchGame()
    {
        QvGameSDK.CalculateNormalizeString(8);
        StartRoutine(launchGameCode());
    }

    IEnumerator launchGameCode()
    {
        EngineLog.Log(GameClock.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture));
        HandOffState = HandOff.Running;
        try
        {
            QvHotCodeApp.Run();
            var type = QvHotCodeApp.gameAss!.FindType("GameManager")
                ?? throw new TypeLoadException($"type \"GameManager\" not found in the game logic module {QvHotCodeApp.gameAss.Name}");
            var entry = CodeModule.FindPublicStatic(type, "Initialize")
                ?? throw new MissingMethodException("public static method \"GameManager.Initialize\" not found in the game logic module");
            try
            {
                entry.Invoke(null, new object[] { SceneObject, debugMode });
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
        catch (Exception e)
        {
            // The routine runner reports the error; the host only needs to know that the hand-off is over.
            HandOffError = e;
            HandOffState = HandOff.Failed;
            throw;
        }
        HandOffState = HandOff.Done;
        yield return null;
    }

    internal static void ResetStatics()
    {
        HandOffState = HandOff.NotStarted;
        HandOffError = null;
        CompatibleFlag = 1;
        IsOpenGuideState = true;
    }
}

/// <summary>Scene component without behaviour; scenes hold it so the serializer library stays referenced.</summary>
public class SerializerLibRef : Component
{
}

/// <summary>Scene component without behaviour; scenes hold it so libraries stay referenced.</summary>
public class LibRef : Component
{
}
