using Engine.Rendering;

namespace Engine;

/// <summary>
/// The running engine: one per process at a time. It owns the world of scene objects and steps the frame loop,
/// one <see cref="Step"/> per frame, in a fixed order: input, native messages, main-thread context, creation and
/// start callbacks, update, routines, late update, rendering, GUI events, then the end of the frame (deferred
/// destroys, settings). Every callback runs in a guard that reports to the engine log.
/// </summary>
public sealed class EngineApp : IDisposable
{
    [ThreadStatic] static bool onMainThread;
    static EngineApp? current;

    readonly InputSnapshot snapshot = new();
    readonly FrameData frame = new();
    readonly List<Action> endOfFrame = new();
    bool opened, disposed, pausedNow;
    string? pendingScreenshot;
    Action<bool, string?>? screenshotDone;

    public EngineApp(EngineOptions options, IPlatformBackend backend)
    {
        if (current != null && !current.disposed)
            throw new InvalidOperationException("an engine is already running in this process");
        Options = options;
        Backend = backend;
        current = this;
        onMainThread = true;
        MainThreadId = Environment.CurrentManagedThreadId;
        World = new SceneWorld();
        SyncContext = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        IsPlaying = options.IsPlaying;

        EngineLog.ResetForNewEngine();
        if (options.LogFile != null) EngineLog.FilePath = options.LogFile;
        GameClock.Reset(options.TimeSource ?? new SystemTimeSource());
        PointerInput.Reset();
        KeyboardInput.Reset();
        NativeMessages.Reset();
        HostBridge.Install(options.HostPlatform);
        DeviceLanguages.Override = null;
        ScreenInfo.Reset(options.Width, options.Height);
        Gui.ResetState();
        Canvas.List = new DrawList();
        RenderPipeline.ResetForNewEngine();
        AppPackage.Mount(options.AppFolder);
        if (options.DataFolder != null) Engine.DataFolder.Set(options.DataFolder);
        Settings.Open(options.DataFolder);
    }

    public static EngineApp? Current => current is { disposed: false } ? current : null;

    internal static EngineApp RequireCurrent() =>
        Current ?? throw new InvalidOperationException("no engine is running: create an EngineApp first");

    /// <summary>True on the thread that created the running engine.</summary>
    public static bool IsMainThread => onMainThread && current is { disposed: false };

    public EngineOptions Options { get; }
    public IPlatformBackend Backend { get; }
    public int MainThreadId { get; }
    public MainThreadContext SyncContext { get; }
    internal SceneWorld World { get; }

    /// <summary>Names of the object layers of this engine.</summary>
    public LayerTable Layers { get; } = new();

    /// <summary>The engine is running a game (not tooling).</summary>
    public bool IsPlaying { get; set; }

    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>Every live scene object.</summary>
    public IReadOnlyList<SceneObject> Objects => World.Objects;

    /// <summary>Raised after each frame has been presented.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised when the app is paused (true) or resumed (false), after the components' pause callbacks.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Opens the backend (the window). Throws <see cref="PlatformUnavailableException"/> when it can't.</summary>
    public void Open()
    {
        if (opened) return;
        Backend.Open(new BackendOptions { Title = Options.Title, Width = Options.Width, Height = Options.Height, TargetFps = Options.TargetFps });
        opened = true;
        RenderPipeline.Attach(Backend.RenderDevice);
        ScreenInfo.Width = Backend.Width;
        ScreenInfo.Height = Backend.Height;
        ScreenInfo.Dpi = Backend.Dpi;
    }

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Saves the next presented frame as a PNG; the callback gets whether it worked and why not.</summary>
    public void RequestScreenshot(string path, Action<bool, string?>? done = null)
    {
        pendingScreenshot = Path.GetFullPath(path);
        screenshotDone = done;
    }

    /// <summary>Runs an action at the end of the current frame (after rendering and GUI).</summary>
    public void AtEndOfFrame(Action action) => endOfFrame.Add(action);

    /// <summary>Runs frames until quit, the window closes, or <paramref name="maxFrames"/> frames ran (0: no limit).</summary>
    public int Run(int maxFrames = 0)
    {
        Open();
        int n = 0;
        while (!QuitRequested)
        {
            Step();
            n++;
            if (Backend.CloseRequested) Quit(ExitCode);
            if (maxFrames > 0 && n >= maxFrames) break;
        }
        Shutdown();
        return ExitCode;
    }

    /// <summary>One frame.</summary>
    public void Step()
    {
        if (disposed) throw new ObjectDisposedException(nameof(EngineApp));
        if (!opened) Open();

        GameClock.BeginFrame();

        // input
        Backend.PollInput(snapshot);
        ScreenInfo.Width = Backend.Width;
        ScreenInfo.Height = Backend.Height;
        PointerInput.Apply(snapshot, ScreenInfo.Height);
        KeyboardInput.Apply(snapshot);
        if (Backend.Paused != pausedNow)
        {
            pausedNow = Backend.Paused;
            bool p = pausedNow;
            World.Broadcast(c => { if ((c.callbacks & ComponentCallbacks.Pause) != 0) c.RunPause(p); });
            Component.Guard(() => PauseChanged?.Invoke(p));
        }

        // messages from other threads and from native code
        EngineLog.DeliverPending();
        NativeMessages.Deliver();
        SyncContext.Pump();

        World.RunStarts();
        World.RunPhase(ComponentCallbacks.Update);
        World.RunRoutines();
        World.RunPhase(ComponentCallbacks.LateUpdate);

        // rendering: the cameras through the render pipeline, then the game's canvas (filled during the frame)
        Component.Guard(RenderPipeline.RenderFrame);
        frame.ClearColor = Canvas.ClearColor;
        var drawn = Canvas.List;
        Canvas.List = frame.Scene;
        Canvas.List.Clear();
        frame.Scene = drawn;

        frame.Gui.Clear();
        Gui.RunFrame(World, snapshot, frame.Gui, Backend.TextMetrics);
        frame.Gui.Seal();
        frame.Scene.Seal();

        frame.ScreenshotPath = pendingScreenshot;
        frame.ScreenshotWritten = false;
        frame.ScreenshotError = null;
        Backend.Present(frame);
        if (pendingScreenshot != null)
        {
            var cb = screenshotDone;
            pendingScreenshot = null;
            screenshotDone = null;
            if (!frame.ScreenshotWritten) EngineLog.Error($"screenshot failed: {frame.ScreenshotError}");
            cb?.Invoke(frame.ScreenshotWritten, frame.ScreenshotError);
        }

        // end of frame
        if (endOfFrame.Count > 0)
        {
            var actions = endOfFrame.ToArray();
            endOfFrame.Clear();
            foreach (var a in actions) Component.Guard(a);
        }
        World.EndOfFrame();
        Settings.AutoSave(GameClock.RealtimeSinceStartupAsDouble);
        FrameEnded?.Invoke();
    }

    /// <summary>Tells every component the app quits, saves settings and destroys the world.</summary>
    public void Shutdown()
    {
        if (disposed) return;
        World.Broadcast(c => { if ((c.callbacks & ComponentCallbacks.Quit) != 0) c.RunQuit(); });
        ShuttingDown?.Invoke();
        Settings.Save();
        World.DestroyAll();
        Dispose();
    }

    /// <summary>Raised once when the engine shuts down, after the quit callbacks.</summary>
    public event Action? ShuttingDown;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { Settings.Save(); } catch (Exception e) { Console.Error.WriteLine(e); }
        try { RenderPipeline.Detach(); } catch (Exception e) { Console.Error.WriteLine(e); }
        Backend.Dispose();
        if (SynchronizationContext.Current == SyncContext) SynchronizationContext.SetSynchronizationContext(null);
        onMainThread = false;
        EngineLog.FilePath = null;
        if (current == this) current = null;
    }
}
