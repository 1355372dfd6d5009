namespace ContentServer;

/// <summary>How to start a <see cref="ContentHost"/>.</summary>
public sealed class ContentHostOptions
{
    /// <summary>The folder whose files are served; request paths map below it and never above.</summary>
    public required string Root { get; init; }

    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Request log file (appended); null keeps the log in memory only.</summary>
    public string? LogFile { get; init; }

    /// <summary>
    /// With <see cref="ContentHost.Begin"/>: bring the web stack up only when the first connection arrives, not at
    /// once. A host that is never asked then costs nothing but its socket; the first request waits for the start.
    /// </summary>
    public bool StartOnFirstConnection { get; init; }
}
