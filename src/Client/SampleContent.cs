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

    static bool ModuleIsStale(string module, string sourceDir)
    {
        if (!File.Exists(module)) return true;
        var built = File.GetLastWriteTimeUtc(module);
        foreach (var f in Directory.EnumerateFiles(sourceDir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(sourceDir, f);
            if (rel.StartsWith("bin", StringComparison.Ordinal) || rel.StartsWith("obj", StringComparison.Ordinal)) continue;
            if (File.GetLastWriteTimeUtc(f) > built) return true;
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
