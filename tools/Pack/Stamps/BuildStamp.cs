using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Pack;

/// <summary>
/// Tells cheaply whether an output was built from its inputs. The stamp file holds a digest of the inputs' bytes
/// and, on the lines after it, their names, sizes and write times: while those match nothing is read or hashed (the
/// client asks on every start, and inputs can hold megabytes); when only the times moved (a fresh checkout, a
/// touched file) the bytes decide, and a current stamp then takes the new times so the next check is the cheap one
/// again. A stamp of one line is judged by the bytes.
/// </summary>
public sealed class BuildStamp
{
    readonly string stampPath;
    readonly int layoutVersion;
    readonly (string name, string path)[] inputs;

    /// <param name="stampPath">The stamp file.</param>
    /// <param name="layoutVersion">Raised when the output's layout changes, so older outputs count as stale.</param>
    /// <param name="inputs">Every input by a name of its own (a relative path) and its file, in a fixed order.</param>
    public BuildStamp(string stampPath, int layoutVersion, IEnumerable<(string name, string path)> inputs)
    {
        this.stampPath = stampPath;
        this.layoutVersion = layoutVersion;
        this.inputs = inputs as (string, string)[] ?? inputs.ToArray();
    }

    /// <summary>
    /// The files of a folder (when it exists) as inputs named by <paramref name="prefix"/> and their "/"-separated
    /// path under it, in ordinal order. Subfolders of the top level named in <paramref name="skipFolders"/> (a
    /// build's own "bin" and "obj", which hold many files and no sources) are not walked.
    /// </summary>
    /// <remarks>
    /// The client checks its sample package on every start, so this sorts plain string arrays rather than pairs:
    /// generic code over value types (tuples) would be compiled at run time first, on every start.
    /// </remarks>
    public static (string name, string path)[] Folder(string folder, string prefix = "", params string[] skipFolders)
    {
        if (!Directory.Exists(folder)) return new (string, string)[0];
        var top = new DirectoryInfo(folder);
        var files = new List<string>();
        foreach (var f in top.EnumerateFiles()) files.Add(f.FullName);
        foreach (var d in top.EnumerateDirectories())
            if (Array.IndexOf(skipFolders, d.Name) < 0) files.AddRange(Directory.EnumerateFiles(d.FullName, "*", SearchOption.AllDirectories));
        var sorted = files.ToArray();
        Array.Sort(sorted, StringComparer.Ordinal);
        var list = new (string name, string path)[sorted.Length];
        for (int i = 0; i < sorted.Length; i++) list[i] = (prefix + Path.GetRelativePath(folder, sorted[i]).Replace('\\', '/'), sorted[i]);
        return list;
    }

    /// <summary>Whether the stamp says the output was built from these inputs.</summary>
    public bool IsCurrent()
    {
        if (!File.Exists(stampPath)) return false;
        var text = File.ReadAllText(stampPath);
        int eol = text.IndexOf('\n');
        if (eol < 0) eol = text.Length;
        var times = FileTimes();
        if (text.AsSpan(eol).TrimStart('\n').SequenceEqual(times)) return true;
        var fingerprint = Fingerprint();
        if (text[..eol].Trim() != fingerprint) return false;
        // Same bytes under new times: remember the times. An output folder that cannot be written is still current.
        try { Write(stampPath, fingerprint, times); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return true;
    }

    /// <summary>Runs <paramref name="build"/> unless the output is current; true when it built.</summary>
    public bool BuildIfStale(Action build)
    {
        if (IsCurrent()) return false;
        build();
        return true;
    }

    /// <summary>
    /// The names, sizes and write times of the inputs, one a line: the stamp keeps the list itself, so the check on
    /// every start reads no input and hashes nothing.
    /// </summary>
    public string FileTimes()
    {
        var sb = new StringBuilder("layout\t").Append(layoutVersion).Append('\n');
        foreach (var (name, path) in inputs)
        {
            var f = new FileInfo(path);
            sb.Append(name).Append('\t').Append(f.Exists ? f.Length : -1).Append('\t').Append(f.Exists ? f.LastWriteTimeUtc.Ticks : 0).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>A digest of the names and bytes of the inputs.</summary>
    public string Fingerprint()
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes("layout:" + layoutVersion + "\n"));
        foreach (var (name, path) in inputs)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(name + "\n"));
            if (File.Exists(path)) sha.AppendData(File.ReadAllBytes(path));
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    /// <summary>Writes a stamp (in a staging folder, for instance) from a digest and file times taken earlier.</summary>
    public static void Write(string stampPath, string fingerprint, string fileTimes) =>
        AtomicFile.WriteAllText(stampPath, fingerprint + "\n" + fileTimes);
}
