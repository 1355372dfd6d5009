namespace Pack;

/// <summary>A minimal "--name value" and "--flag" argument reader for the pipeline's commands.</summary>
public sealed class Args
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    readonly HashSet<string> flags = new(StringComparer.Ordinal);
    public readonly List<string> Positional = new();

    /// <summary>Parses arguments; the names listed take a value, every other "--x" is a flag.</summary>
    public static Args Parse(string[] args, params string[] withValue)
    {
        var a = new Args();
        for (int i = 0; i < args.Length; i++)
        {
            var s = args[i];
            if (withValue.Contains(s))
            {
                if (i + 1 >= args.Length) throw new PackException($"{s} needs a value");
                a.values[s] = args[++i];
            }
            else if (s.StartsWith("--", StringComparison.Ordinal)) a.flags.Add(s);
            else a.Positional.Add(s);
        }
        return a;
    }

    public string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;
    public string Require(string name) => Get(name) ?? throw new PackException($"{name} is required");
    public bool Flag(string name) => flags.Contains(name);
}
