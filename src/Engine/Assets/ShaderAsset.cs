using Engine.Rendering;

namespace Engine;

/// <summary>
/// A shader program found by name: its passes, read from the engine's shader text (docs/shader-format.md) on first
/// use, or given in code, and the draw queue its materials sort in (2000 opaque, 3000 transparent by default).
/// A shader whose text does not read has no passes and <see cref="Error"/> says why.
/// </summary>
public sealed class ShaderAsset : Asset
{
    IReadOnlyList<ShaderPass>? passes;
    int queue = 2000;
    string? error;

    public ShaderAsset(string name) : base(name) { }

    /// <summary>A shader made in code from its passes.</summary>
    public ShaderAsset(string name, IEnumerable<ShaderPass> passes, int queue = 2000) : base(name)
    {
        this.passes = passes.ToArray();
        this.queue = queue;
    }

    /// <summary>The program's source text as it was packed (empty for shaders made in code).</summary>
    public string Source { get; init; } = "";

    public IReadOnlyList<ShaderPass> Passes
    {
        get
        {
            Load();
            return passes!;
        }
    }

    public int PassCount => Passes.Count;

    public int Queue
    {
        get
        {
            Load();
            return queue;
        }
    }

    /// <summary>Why the source text could not be read; null when it could.</summary>
    public string? Error
    {
        get
        {
            Load();
            return error;
        }
    }

    /// <summary>The index of the first pass with this tag, or -1.</summary>
    public int FindPassByTag(string tag)
    {
        var ps = Passes;
        for (int i = 0; i < ps.Count; i++)
            if (string.Equals(ps[i].Tag, tag, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The index of the first pass with this name, or -1.</summary>
    public int FindPassByName(string name)
    {
        var ps = Passes;
        for (int i = 0; i < ps.Count; i++)
            if (string.Equals(ps[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    void Load()
    {
        if (passes != null) return;
        var (list, q, err) = ShaderSourceParser.Parse(Source);
        queue = q;
        error = err;
        passes = list;
        if (err != null) EngineLog.Error($"shader \"{Name}\" cannot be read: {err}");
    }
}
