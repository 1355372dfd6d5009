namespace EndToEnd.Tests;

/// <summary>The result of one run of the client program.</summary>
public sealed record ClientResult(int ExitCode, string Stdout, string Stderr)
{
    public string[] StdoutLines => Lines(Stdout);

    /// <summary>
    /// What the game logic module printed: standard output after the lines of the start-up's views (tips,
    /// progress, dialogs and choices, docs/sdk-standin.md), which a start without debug mode prints first.
    /// </summary>
    public string[] GameLines => StdoutLines.SkipWhile(IsStartupViewLine).ToArray();

    static readonly string[] StartupViewPrefixes = { "loading: ", "progress: ", "popup: ", "popup answer: ", "region choice: ", "language choice: " };

    static bool IsStartupViewLine(string line) => StartupViewPrefixes.Any(p => line.StartsWith(p, StringComparison.Ordinal));

    public string[] StderrLines => Lines(Stderr);

    static string[] Lines(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
}
