namespace Client;

/// <summary>
/// Tells, before anything starts, whether a folder can serve as the data folder: everything the client keeps
/// (settings, logs, the SDK call log, the content server's request log, downloads) is written there, and a
/// folder that cannot take a file would otherwise show as a run of errors, or a crash, later on.
/// </summary>
public static class DataFolderProbe
{
    /// <summary>
    /// Makes the folder when it is missing and creates (and removes) a file in it. Returns why it cannot be used,
    /// in one line, or null when it can. An explicit write is the only test that holds for every user: for root a
    /// folder without write permission is still writable.
    /// </summary>
    public static string? Problem(string folder)
    {
        if (string.IsNullOrEmpty(folder)) return "no folder named";
        string full;
        try
        {
            full = Path.GetFullPath(folder);
            if (File.Exists(full)) return "it is a file, not a folder";
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "it cannot be made: " + OneLine(e);
        }
        try
        {
            var probe = Path.Combine(full, $".write-probe-{Environment.ProcessId}-{Random.Shared.NextInt64():x16}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "no file can be written in it: " + OneLine(e);
        }
    }

    static string OneLine(Exception e) => e.Message.ReplaceLineEndings(" ");
}
