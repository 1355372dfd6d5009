using System.Diagnostics;

namespace Pack;

/// <summary>Builds a game logic module project with the .NET SDK ("dotnet build"), as the sample package and content need it.</summary>
public static class ModuleBuild
{
    /// <summary>The configuration this tool was built in; module builds use it too, so their project references are the ones already built.</summary>
    public static string Configuration =>
#if DEBUG
        "Debug";
#else
        "Release";
#endif

    /// <summary>
    /// Runs "dotnet build" of <paramref name="project"/>; <paramref name="environment"/> is added to the build's
    /// environment (MSBuild reads it as properties of the project that asks for them, without passing them on to
    /// its references). A failed build is a <see cref="PackException"/> with the build's output.
    /// </summary>
    public static void Run(string project, IReadOnlyDictionary<string, string>? environment = null)
    {
        // One build at a time in a process: two builds of one project (or of its references) would race for their
        // intermediate files.
        lock (Gate) RunAlone(project, environment);
    }

    static readonly object Gate = new();

    static void RunAlone(string project, IReadOnlyDictionary<string, string>? environment)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "build", project, "-c", Configuration, "--nologo", "-v", "q" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new PackException($"cannot start dotnet to build {project}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new PackException($"building {project} failed:\n{stdout.Result}{stderr.Result}");
    }
}
