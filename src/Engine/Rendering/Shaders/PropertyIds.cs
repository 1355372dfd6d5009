namespace Engine.Rendering;

/// <summary>
/// Shader property names as small integers, the same for the life of the process: looking a name up once and keeping
/// the id saves a text comparison per use. Ids start at 1; 0 names nothing.
/// </summary>
public static class PropertyIds
{
    static readonly object gate = new();
    static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    static readonly List<string> names = new() { "" };

    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            if (ids.TryGetValue(name, out var id)) return id;
            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    /// <summary>The name of an id; the empty text for an id never handed out.</summary>
    public static string NameOf(int id)
    {
        lock (gate) return (uint)id < (uint)names.Count ? names[id] : "";
    }
}
