using System.Diagnostics;
using Pack;

namespace Client;

/// <summary>
/// Finds the sample app package of a source checkout, building the sample game logic module and the package
/// first when they are missing or older than their sources.
/// </summary>
public static class SampleContent
{
    public const string SolutionFile = "GameClient.slnx";

    /// <summary>The checkout this client was built from, or null for an installed client.</summary>
    public static string? FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile))) return dir.FullName;
        return null;
    }

    public static string DefaultAppDir(string repo) => Path.Combine(repo, "artifacts", "app");

    static string Configuration =>
#if DEBUG
        "Debug";
#else
        "Release";
#endif

    /// <summary>Makes sure the sample app package in the checkout is current; returns its folder.</summary>
    public static string EnsureAppPackage(string repo, TextWriter log)
    {
        var project = Path.Combine(repo, "samples", "GameLogic", "GameLogic.csproj");
        var module = Path.Combine(repo, "samples", "GameLogic", "bin", Configuration, "net10.0", "GameLogic.dll");
        if (ModuleIsStale(module, Path.GetDirectoryName(project)!))
            BuildModule(project, log);
        var inputs = new AppPackageInputs
        {
            SourceFolder = Path.Combine(repo, "samples", "AppPackage"),
            ModulePath = module,
            OutputFolder = DefaultAppDir(repo),
        };
        AppPackageBuilder.BuildIfStale(inputs, log);
        return inputs.OutputFolder;
    }

    /// <summary>Whether a source file of the module is newer than the module. The build's own folders are not walked: they hold thousands of files and no sources.</summary>
    static bool ModuleIsStale(string module, string sourceDir)
    {
        if (!File.Exists(module)) return true;
        var built = File.GetLastWriteTimeUtc(module);
        var top = new DirectoryInfo(sourceDir);
        foreach (var f in top.EnumerateFiles())
            if (f.LastWriteTimeUtc > built) return true;
        foreach (var d in top.EnumerateDirectories())
        {
            if (d.Name is "bin" or "obj") continue;
            foreach (var f in d.EnumerateFiles("*", SearchOption.AllDirectories))
                if (f.LastWriteTimeUtc > built) return true;
        }
        return false;
    }

    static void BuildModule(string project, TextWriter log)
    {
        log.WriteLine("building the sample game logic module...");
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "build", project, "-c", Configuration, "--nologo", "-v", "q" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi) ?? throw new PackException("cannot start dotnet to build the sample game logic module");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new PackException($"building {project} failed:\n{stdout.Result}{stderr.Result}");
    }
}
