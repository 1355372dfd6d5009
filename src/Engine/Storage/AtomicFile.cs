namespace Engine;

/// <summary>
/// Whole-file writes that never leave half a file: the bytes go to a temporary file of the writer's own in the
/// target's folder, are flushed to the disk, and the temporary file is then moved over the target, so the target is
/// always the old copy or the new one. Two writers of one target never share a temporary file; the last move wins.
/// This is the one place that writes, copies over or moves whole files: BannedSymbols.txt bans the direct calls
/// everywhere else.
/// </summary>
public static class AtomicFile
{
    static readonly System.Text.UTF8Encoding utf8 = new(false);
    static long writes;

    /// <summary>
    /// How many files this process has moved into place so far. A reader that remembers which files do not exist
    /// compares it to learn whether anything was written since (every whole-file write of the process passes here).
    /// </summary>
    public static long WriteCount => Interlocked.Read(ref writes);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) =>
        WriteThrough(path, bytes, static (file, b) => file.Write(b));

    /// <summary>Writes the text as UTF-8 without a byte order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, utf8.GetBytes(text));

    /// <summary>
    /// A new temporary file name in the folder of <paramref name="target"/>, which is created: for a writer that
    /// streams into the file itself and then hands it to <see cref="MoveOver"/>. The name is the writer's own (it
    /// holds the process id and a random part), so writers of one target at once never meet.
    /// </summary>
    public static string NewTempPath(string target)
    {
        var full = Path.GetFullPath(target);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> into a new temporary file in the folder of <paramref name="target"/> and
    /// returns its name, for <see cref="MoveOver"/> to flush and move over the target later (a writer that hands the
    /// flush to another thread). On failure nothing is left behind.
    /// </summary>
    public static string WriteTemp(string target, ReadOnlySpan<byte> bytes)
    {
        var tmp = NewTempPath(target);
        try
        {
            using var file = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
            file.Write(bytes);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        return tmp;
    }

    /// <summary>
    /// Moves a finished file over <paramref name="target"/> (or to it when there is none): its bytes are flushed to
    /// the disk first, then it replaces the target whole. It must sit in the target's folder, where the move is a
    /// rename; <see cref="NewTempPath"/> gives such a name.
    /// </summary>
    public static void MoveOver(string finished, string target)
    {
        var from = Path.GetFullPath(finished);
        var to = Path.GetFullPath(target);
        if (!string.Equals(Path.GetDirectoryName(from), Path.GetDirectoryName(to), StringComparison.Ordinal))
            throw new ArgumentException($"{finished} is not in the folder of {target}: moving it there would not be one step", nameof(finished));
        using (var fs = new FileStream(from, FileMode.Open, FileAccess.Write, FileShare.Read))
            fs.Flush(true);
        Replace(from, to);
    }

    /// <summary>
    /// Deletes the temporary files that writers which are no longer running left in <paramref name="folder"/> (and
    /// its subfolders when <paramref name="recursive"/>): a process killed in the middle of a write leaves its
    /// temporary file behind, never a half target. Temporary files of this process and of running processes stay.
    /// Returns how many were deleted; a file that cannot be deleted is skipped.
    /// </summary>
    public static int RemoveOrphans(string folder, bool recursive)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(folder, ".*.tmp", recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        foreach (var file in files)
        {
            if (WriterOf(Path.GetFileName(file)) is not { } pid || pid == Environment.ProcessId || IsRunning(pid)) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    /// <summary>The process id in a name that <see cref="NewTempPath"/> made (".NAME.PID.RANDOM.tmp"); null for any other name.</summary>
    static int? WriterOf(string name)
    {
        var parts = name.Split('.');
        if (parts.Length < 5 || parts[0].Length != 0 || parts[^1] != "tmp" || parts[^2].Length != 8) return null;
        return int.TryParse(parts[^3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Copies <paramref name="source"/> over <paramref name="target"/> through a temporary file in the target's folder.</summary>
    public static void CopyOver(string source, string target) =>
        WriteThrough(target, source, static (file, from) =>
        {
            using var s = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read);
            s.CopyTo(file);
        });

    delegate void Fill<T>(FileStream file, T content) where T : allows ref struct;

    /// <summary>The one write path: a temporary file of its own, filled, flushed to the disk, moved over the target; removed again on failure.</summary>
    static void WriteThrough<T>(string path, T content, Fill<T> fill) where T : allows ref struct
    {
        var full = Path.GetFullPath(path);
        var tmp = NewTempPath(full);
        try
        {
            using (var file = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fill(file, content);
                file.Flush(true);
            }
            Replace(tmp, full);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    static void Replace(string finished, string target)
    {
#pragma warning disable RS0030 // the atomic writer is the one place that moves a flushed file over its target
        File.Move(finished, target, overwrite: true);
#pragma warning restore RS0030
        // Counted once the file is in place, so a reader that sees the new count also finds the file.
        Interlocked.Increment(ref writes);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
