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
        string appDir;
        try
        {
            appDir = ResolveAppDir(opts);
        }
        catch (PackException e)
        {
            Console.Error.WriteLine("client: " + e.Message);
            return ExitUsage;
        }

        // The content server comes up on a worker thread beside the package's mount and the engine's creation; only
        // its address is needed, before the engine starts.
        var content = opts.DataDir != null ? OpenContent(opts, opts.DataDir) : null;
        AppPackage.Mount(appDir);
        var dataDir = opts.DataDir ?? DataFolder.DefaultFor(AppPackage.Identifier);
        if (opts.DataDir == null && !UsableDataFolder(dataDir)) return ExitUsage;
        content ??= OpenContent(opts, dataDir);

        // The phone's SDK and device, as the desktop stands in for them; its call log lies in the data folder.
        using var sdk = new DesktopNativeSdk(dataDir, DesktopSdkSettings.Load(dataDir, m => Console.Error.WriteLine("client: " + m)));

        // The embedded content server is not stopped at exit: the end of the process closes its socket, its request
        // log is written line by line, and stopping its web stack would take longer than the rest of the exit.
        if (content.GetAwaiter().GetResult() == null) return ExitUsage;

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
        try
        {
            app.Open();
        }
        catch (PlatformUnavailableException e)
        {
            Console.Error.WriteLine("client: cannot open a window: " + e.Message + "; run with --headless, or under a virtual screen such as xvfb-run");
            return ExitUsage;
        }
        RegisterFonts(backend);
        HeadlessStartupViews.Answer = HeadlessStartupViews.ParseAnswer(opts.AutoAnswer);
        // Every profile of the local configuration asks this client's content server.
        QvLocalConfig.ChannelUrlOverride = new[] { ContentEndpoint.Url };

        var boot = new SceneObject("GameLauncher");
        boot.SetActive(false);
        var launcher = boot.AddComponent<GameLauncher>();
        launcher.debugMode = opts.DebugMode;
        boot.SetActive(true);

        int frames = 0;
        int exit = ExitOk;
        bool screenshotFailed = false;
        int screenshotFrame = opts.Screenshot == null ? -1 : (opts.Frames > 0 ? opts.Frames : 120);
        app.FrameEnded += () =>
        {
            frames++;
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

    static Task<IDisposable?> OpenContent(ClientOptions opts, string dataDir) =>
        Task.Run(() => ContentEndpoint.Open(opts.ContentUrl, dataDir, Console.Error));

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
        return SampleContent.EnsureAppPackage(repo, Console.Error);
    }

    static void RegisterFonts(IPlatformBackend backend)
    {
        var fonts = Path.Combine(AppPackage.ResourcesRoot, "Fonts");
        if (!Directory.Exists(fonts)) return;
        foreach (var f in Directory.GetFiles(fonts, "*.ttf").OrderBy(f => f, StringComparer.Ordinal))
            backend.RegisterFont(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f));
    }
}
