using Base;
using Base.StartUp;
using Engine;
using Engine.RaylibBackend;
using Pack;

namespace Client;

/// <summary>
/// The desktop client: wires the engine, a backend and the framework, and starts the first scene with the boot
/// component <see cref="GameLauncher"/>.
/// </summary>
public static class Program
{
    public const int ExitOk = 0, ExitHandOffFailed = 1, ExitUsage = 2, ExitNoHandOff = 3, ExitScreenshotFailed = 4, ExitUiDumpFailed = 5;

    public static int Main(string[] args)
    {
        BootTrace.Mark("main");
        // Base-library code the boot needs shortly is made ready on another core meanwhile.
        BootWarmup.Start();
        ClientOptions opts;
        try
        {
            opts = ClientOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("client: " + e.Message + " (see --help)");
            return ExitUsage;
        }
        if (opts.Help)
        {
            Console.WriteLine(ClientOptions.Usage);
            return ExitOk;
        }
        if (!opts.Headless && !DisplayAvailable())
        {
            Console.Error.WriteLine("client: no display found (DISPLAY and WAYLAND_DISPLAY are unset); run with --headless, or under a virtual screen such as xvfb-run");
            return ExitUsage;
        }
        return Run(opts);
    }

    static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    public static int Run(ClientOptions opts)
    {
        // A given data folder is checked before the app package is looked for (which may build it); the default
        // one needs the package's identifier and is checked right after the mount. Either way nothing has started.
        if (opts.DataDir != null && !UsableDataFolder(opts.DataDir)) return ExitUsage;
        BootTrace.Mark("data folder probed");
        // The content server is settled on a thread of its own beside the package's check, its mount and the
        // engine's creation; only its address is needed, before the engine opens. It checks the sample content at
        // once, but binds its port and opens its log only once the app package is found: a start that fails before
        // that starts no server. appFound is set before the gate opens and read after it, which orders the two.
        bool appFound = false;
        var appDecided = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bool MayStartContent()
        {
            appDecided.Task.Wait();
            return appFound;
        }
        var content = opts.DataDir != null ? OpenContent(opts, opts.DataDir, MayStartContent) : null;
        string appDir;
        try
        {
            appDir = ResolveAppDir(opts);
        }
        catch (PackException e)
        {
            appDecided.SetResult();
            content?.Wait();
            Console.Error.WriteLine("client: " + e.Message);
            return ExitUsage;
        }
        appFound = true;
        appDecided.SetResult();

        BootTrace.Mark("app package checked");
        AppPackage.Mount(appDir);
        BootTrace.Mark("app package mounted");
        var dataDir = opts.DataDir ?? DataFolder.DefaultFor(AppPackage.Identifier);
        if (opts.DataDir == null && !UsableDataFolder(dataDir)) return ExitUsage;
        content ??= OpenContent(opts, dataDir, MayStartContent);

        // The phone's SDK and device, as the desktop stands in for them; its call log lies in the data folder.
        using var sdk = new DesktopNativeSdk(dataDir, DesktopSdkSettings.Load(dataDir, m => Console.Error.WriteLine("client: " + m)));

        BootTrace.Mark("sdk stand-in made");

        IPlatformBackend backend = opts.Headless ? new HeadlessBackend(opts.Width, opts.Height) : new RaylibPlatform();
        using var app = new EngineApp(new EngineOptions
        {
            Title = "Vuxa Battle",
            Width = opts.Width,
            Height = opts.Height,
            TargetFps = 60,
            AppFolder = appDir,
            DataFolder = dataDir,
            LogFile = Path.Combine(dataDir, "engine.log"),
            HostPlatform = sdk,
        }, backend);
        EngineLog.StderrIncludesMessages = false;
        BootTrace.Mark("engine made");
        // Nothing has run and no window is open yet: a start without a usable content server ends here.
        // The embedded content server is not stopped at exit: the end of the process closes its socket, its request
        // log is written line by line, and stopping its web stack would take longer than the rest of the exit.
        if (content.GetAwaiter().GetResult() == null) return ExitUsage;
        BootTrace.Mark("content server settled");
        try
        {
            app.Open();
        }
        catch (PlatformUnavailableException e)
        {
            Console.Error.WriteLine("client: cannot open a window: " + e.Message + "; run with --headless, or under a virtual screen such as xvfb-run");
            return ExitUsage;
        }
        BootTrace.Mark("engine opened");
        RegisterFonts(backend);
        BootTrace.Mark("fonts registered");
        HeadlessStartupViews.Answer = HeadlessStartupViews.ParseAnswer(opts.AutoAnswer);
        // Every profile of the local configuration asks this client's content server.
        QvLocalConfig.ChannelUrlOverride = new[] { ContentEndpoint.Url };

        var boot = new SceneObject("GameLauncher");
        boot.SetActive(false);
        var launcher = boot.AddComponent<GameLauncher>();
        launcher.debugMode = opts.DebugMode;
        boot.SetActive(true);
        BootTrace.Mark("boot component created");

        int frames = 0;
        int exit = ExitOk;
        bool screenshotFailed = false;
        int screenshotFrame = opts.Screenshot == null ? -1 : (opts.Frames > 0 ? opts.Frames : 120);
        app.FrameEnded += () =>
        {
            frames++;
            if (frames <= 3 && BootTrace.Enabled) BootTrace.Mark("frame " + frames + " ended");
            if (frames == screenshotFrame - 1)
                app.RequestScreenshot(opts.Screenshot!, (ok, why) =>
                {
                    if (ok) Console.Error.WriteLine("screenshot written to " + Path.GetFullPath(opts.Screenshot!));
                    else screenshotFailed = true;
                });
            if (opts.ExitAfterHandoff)
            {
                if (GameLauncher.HandOffState == GameLauncher.HandOff.Done) app.Quit(ExitOk);
                else if (GameLauncher.HandOffState == GameLauncher.HandOff.Failed)
                {
                    Console.Error.WriteLine("client: the hand-off to the game logic module failed: " + GameLauncher.HandOffError?.Message);
                    app.Quit(ExitHandOffFailed);
                }
            }
        };

        bool dumpFailed = false;
        if (opts.DumpUi != null)
            app.LoopEnded += () => dumpFailed = !DumpUi(opts.DumpUi);
        exit = app.Run(opts.Frames);
        if (exit == ExitOk && opts.ExitAfterHandoff && GameLauncher.HandOffState != GameLauncher.HandOff.Done)
        {
            Console.Error.WriteLine($"client: no hand-off to the game logic module within {frames} frames");
            exit = ExitNoHandOff;
        }
        if (exit == ExitOk && screenshotFailed) exit = ExitScreenshotFailed;
        if (exit == ExitOk && dumpFailed) exit = ExitUiDumpFailed;
        BootTrace.Mark("end");
        BootTrace.Print();
        return exit;
    }

    /// <summary>The UI tree as it stands after the last frame, before anything is shut down.</summary>
    static bool DumpUi(string path)
    {
        try
        {
            Engine.Ui.UiTreeDump.WriteFile(path);
            Console.Error.WriteLine("UI tree written to " + Path.GetFullPath(path));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"client: the UI tree could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Settles the content server on a thread of its own: the thread pool's start would cost a boot that uses it nowhere else.</summary>
    static Task<IDisposable?> OpenContent(ClientOptions opts, string dataDir, Func<bool> mayStart)
    {
        var done = new TaskCompletionSource<IDisposable?>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try { done.SetResult(ContentEndpoint.Open(opts.ContentUrl, dataDir, Console.Error, mayStart)); }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Name = "content server: settle" }.Start();
        return done.Task;
    }

    static bool UsableDataFolder(string dataDir)
    {
        if (DataFolderProbe.Problem(dataDir) is not { } why) return true;
        Console.Error.WriteLine($"client: the data folder {dataDir} cannot be used: {why}");
        return false;
    }

    static string ResolveAppDir(ClientOptions opts)
    {
        if (opts.AppDir != null)
        {
            if (!Directory.Exists(opts.AppDir)) throw new PackException($"app package folder {opts.AppDir} does not exist");
            return Path.GetFullPath(opts.AppDir);
        }
        var repo = SampleContent.FindRepoRoot()
            ?? throw new PackException("no --app-dir given and no source checkout found to build the sample app package from");
        return SampleContent.EnsureAppPackage(repo, StandardErrorOnFirstWrite.Instance);
    }

    static void RegisterFonts(IPlatformBackend backend)
    {
        var fonts = Path.Combine(AppPackage.ResourcesRoot, "Fonts");
        if (!Directory.Exists(fonts)) return;
        // Sorted in place: LINQ's sort compiles code at run time on its first use.
        var files = Directory.GetFiles(fonts, "*.ttf");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
            backend.RegisterFont(Path.GetFileNameWithoutExtension(f), backend.UsesFontData ? File.ReadAllBytes(f) : Array.Empty<byte>());
    }
}
