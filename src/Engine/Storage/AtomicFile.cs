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
