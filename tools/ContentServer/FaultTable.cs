namespace ContentServer;

/// <summary>
/// Fault rules by request path (the path alone: the query never takes part). The rule "*" applies to every path
/// that has no rule of its own. Safe to change from a test while requests run.
/// </summary>
public sealed class FaultTable
{
    public const string AnyPath = "*";

    readonly object gate = new();
    readonly Dictionary<string, Fault> rules = new(StringComparer.Ordinal);

    public void Set(string path, Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        Fault? old;
        lock (gate)
        {
            rules.TryGetValue(Normalize(path), out old);
            rules[Normalize(path)] = fault;
        }
        old?.released.TrySetResult();
    }

    /// <summary>Adds a rule written as "PATH:switches" (the command line's form).</summary>
    public void Add(string spec)
    {
        var colon = spec.LastIndexOf(':');
        if (colon <= 0 || colon == spec.Length - 1)
            throw new FormatException($"a fault is written PATH:SWITCHES, as in \"/version.json:status=500\", not \"{spec}\"");
        Set(spec[..colon], Fault.Parse(spec[(colon + 1)..]));
    }

    /// <summary>Removes the rule of a path; requests that it holds (hang, stall) go on and get the file.</summary>
    public void Remove(string path)
    {
        Fault? old;
        lock (gate)
        {
            if (!rules.Remove(Normalize(path), out old)) return;
        }
        old.released.TrySetResult();
    }

    public void Clear()
    {
        Fault[] all;
        lock (gate)
        {
            all = rules.Values.ToArray();
            rules.Clear();
        }
        foreach (var f in all) f.released.TrySetResult();
    }

    public Fault? Match(string path)
    {
        lock (gate)
        {
            if (rules.TryGetValue(path, out var f)) return f;
            return rules.GetValueOrDefault(AnyPath);
        }
    }

    static string Normalize(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new FormatException("a fault needs a path");
        if (path == AnyPath) return path;
        return path[0] == '/' ? path : "/" + path;
    }
}
