namespace ContentServer;

// Which file a request path names: below the root, and really there once every symbolic link is followed.
public sealed partial class ContentHost
{
    /// <summary>
    /// The real path of the regular file below the root that a request path names, or null: missing, a folder (a
    /// path ending in "/" names one), outside the root, or reached through a symbolic link that leads out of it.
    /// </summary>
    string? Resolve(string path)
    {
        if (path.Length < 2 || path.EndsWith('/') || path.Contains('\0') || path.Contains('\\')) return null;
        var relative = path.TrimStart('/');
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        var real = FollowLinks(realRoot, relative);
        if (real == null || !real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(real) ? real : null;
    }

    /// <summary>Longest chain of symbolic links followed for one path, as the system's own limit.</summary>
    const int MaxLinks = 40;

    /// <summary>
    /// Walks <paramref name="relative"/> from the folder <paramref name="start"/> and follows every symbolic link
    /// on the way, as opening the path would; returns the path reached, or null when the links go round or too deep.
    /// </summary>
    static string? FollowLinks(string start, string relative)
    {
        var rest = new Stack<string>();
        Push(rest, relative);
        var current = start;
        int links = 0;
        while (rest.Count > 0)
        {
            var part = rest.Pop();
            if (part is "" or ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            // A relative target is read from the link's own folder, which is where the walk stands.
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            Push(rest, target);
        }
        return current;
    }

    static void Push(Stack<string> rest, string path)
    {
        var parts = path.Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar });
        for (int i = parts.Length - 1; i >= 0; i--) rest.Push(parts[i]);
    }
}
