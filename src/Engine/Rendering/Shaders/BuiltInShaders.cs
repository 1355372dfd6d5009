using System.Reflection;

namespace Engine.Rendering;

/// <summary>
/// The engine's own shaders, kept as shader text in the engine assembly and known by name to every shader lookup:
/// "Engine/Lit", "Engine/Unlit", "Engine/UnlitTransparent", "Engine/Blit", "Engine/Sky", "Engine/ShadowCaster" and
/// "Engine/DepthCopy".
/// </summary>
public static class BuiltInShaders
{
    public const string Lit = "Engine/Lit";
    public const string Unlit = "Engine/Unlit";
    public const string UnlitTransparent = "Engine/UnlitTransparent";
    public const string Blit = "Engine/Blit";
    public const string Sky = "Engine/Sky";
    public const string ShadowCaster = "Engine/ShadowCaster";
    public const string DepthCopy = "Engine/DepthCopy";

    static readonly object gate = new();
    static Dictionary<string, ShaderAsset>? shaders;

    /// <summary>A built-in shader by name (one of the constants), read from the engine assembly on first use.</summary>
    public static ShaderAsset Get(string name)
    {
        EnsureRegistered();
        return shaders!.TryGetValue(name, out var s) ? s : throw new ArgumentException($"no built-in shader {name}", nameof(name));
    }

    /// <summary>Reads the built-in shaders once and registers them with <see cref="ShaderLookup"/>.</summary>
    public static void EnsureRegistered()
    {
        lock (gate)
        {
            if (shaders == null)
            {
                var asm = typeof(BuiltInShaders).Assembly;
                var map = new Dictionary<string, ShaderAsset>(StringComparer.Ordinal);
                foreach (var res in asm.GetManifestResourceNames())
                {
                    if (!res.EndsWith(".shader", StringComparison.Ordinal)) continue;
                    using var s = asm.GetManifestResourceStream(res)!;
                    using var r = new StreamReader(s);
                    var file = res[..^7];
                    var name = "Engine/" + file[(file.LastIndexOf('.') + 1)..];
                    map[name] = new ShaderAsset(name) { Source = r.ReadToEnd() };
                }
                shaders = map;
            }
            foreach (var s in shaders.Values)
                if (ShaderLookup.FindBuiltIn(s.Name) == null) ShaderLookup.Register(s);
        }
    }
}
