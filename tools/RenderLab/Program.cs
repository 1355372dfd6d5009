/*
 * Chooses between the picture commands, help, the listing and a scene run, and turns the outcome
 * into an exit code. A run opens a LabSession, steps it, optionally takes the screenshot as its
 * last frame, then writes the stats and a summary line. A scene run returns 0 on success and 1
 * when the screenshot fails; bad usage or an unreadable picture gives 2 and a missing window 3.
 * Other exceptions are not caught here.
 */
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>
/// The render lab: runs a named test scene for a number of frames with a fixed time step and writes a screenshot
/// and the per-frame diagnostics; "imgdiff" and "imgstat" read pictures. docs/renderlab.md tells how.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            // Tested before help, so "imgdiff --help" goes to the picture command with its own
            // arguments.
            if (args.Length > 0 && args[0] == "imgdiff") return ImageCommands.Diff(args[1..], Console.Out);
            if (args.Length > 0 && args[0] == "imgstat") return ImageCommands.Stat(args[1..], Console.Out);
            // Help wins wherever it stands, even beside options that Parse would refuse.
            if (args.Contains("--help") || args.Contains("-h"))
            {
                Console.WriteLine(Help);
                return 0;
            }
            var options = LabOptions.Parse(args);
            if (options.List)
            {
                PrintList();
                return 0;
            }
            return Run(options);
        }
        catch (LabUsageException e)
        {
            Console.Error.WriteLine("renderlab: " + e.Message);
            return 2;
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine("renderlab: not a picture the lab reads: " + e.Message);
            return 2;
        }
        catch (PlatformUnavailableException e)
        {
            Console.Error.WriteLine("renderlab: no window: " + e.Message + " (run under xvfb-run -a, or with --headless)");
            return 3;
        }
    }

    static int Run(LabOptions options)
    {
        EngineLog.EchoToStderr = true;
        int errors = 0;
        // Subscribed before the session opens so that errors logged during start-up and scene
        // building count too. The count is only reported; it does not change the exit code.
        EngineLog.MessageReceived += (_, _, kind) => { if (kind is LogType.Error or LogType.Exception) errors++; };
        using var session = LabSession.Open(options);
        // The screenshot runs a frame of its own, so one is held back: 30 frames with a shot are
        // 29 here plus 1 below. Parse ensures at least 1 frame, so the count is never negative.
        session.Step(options.Frames - (options.Shot != null ? 1 : 0));
        int exit = 0;
        if (options.Shot != null && !session.StepWithScreenshot(options.Shot, out var why))
        {
            Console.Error.WriteLine("renderlab: the screenshot was not written: " + why);
            exit = 1;
        }
        // Stats are written even after a failed screenshot, and include the frame that was meant
        // for it.
        if (options.Stats != null) StatsJson.Save(options.Stats, options, session.Frames);
        var last = session.Frames.LastOrDefault();
        Console.WriteLine($"scene {options.Scene}: {session.Frames.Count} frames on {GraphicsCaps.DeviceKind}; last frame: {last?.Draws ?? 0} draws, " +
                          $"{last?.TargetAllocations ?? 0} target allocations, {last?.TargetsLive ?? 0} targets live, {last?.ShaderCompiles ?? 0} compiles; " +
                          $"passes {string.Join(" ", last?.AllPasses ?? Array.Empty<string>())}");
        if (errors > 0) Console.Error.WriteLine($"renderlab: {errors} errors were logged");
        return exit;
    }

    static void PrintList()
    {
        Console.WriteLine("scenes:");
        // Scenes are created for their description but never built, so listing opens no engine or
        // window.
        foreach (var (name, type) in LabScenes.All.OrderBy(s => s.Key))
            Console.WriteLine($"  {name,-18} {((LabScene)Activator.CreateInstance(type)!).Description}");
        var board = LabSwitchboard.Discover();
        Console.WriteLine("toggles:");
        foreach (var (name, help) in board.Toggles) Console.WriteLine($"  {name,-18} {help}");
        Console.WriteLine("settings:");
        foreach (var (name, help) in board.Settings) Console.WriteLine($"  {name,-18} {help}");
    }

    const string Help = """
        renderlab [--scene NAME] [--toggle NAME]... [--set NAME=VALUE]... [--frames N] [--dt SECONDS]
                  [--size WxH] [--headless] [--shot FILE.png] [--stats FILE.json] [--script FILE] [--list]
        renderlab imgdiff A.png B.png [--rect x,y,w,h]     exit 0 when identical, 1 when not
        renderlab imgstat A.png [--rect x,y,w,h]           mean colour and brightness of a region
        """;
}
