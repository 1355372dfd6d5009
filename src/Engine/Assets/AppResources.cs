using System.Text;

namespace Engine;

/// <summary>
/// Packaged assets of the app package's resources folder, found by name without extension
/// ("Code/Engine.dll" finds "Code/Engine.dll.bytes").
/// </summary>
public static class AppResources
{
    static readonly string[] textExtensions = { ".bytes", ".txt", ".json", ".xml", ".csv", "" };

    /// <summary>Loads a packaged text asset; null when none exists.</summary>
    public static TextResource? LoadText(string name)
    {
        var file = FindFile(name, textExtensions);
        if (file == null) return null;
        try { return new TextResource(LastSegment(name), File.ReadAllBytes(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"resources: cannot read {name}: {e.Message}");
            return null;
        }
    }

    static readonly string[] fontExtensions = { ".ttf", ".otf", "" };
    static readonly string[] shaderExtensions = { ".shader", ".glsl" };

    static bool Wants(Type? type, Type kind) =>
        type == null || type == typeof(Asset) || type == typeof(object) || type.IsAssignableFrom(kind);

    /// <summary>
    /// A packaged asset of a type (any for null): text files, fonts (".ttf", ".otf") and shader sources (".shader",
    /// ".glsl"); null when none exists.
    /// </summary>
    public static Asset? Load(string name, Type? type)
    {
        if (Wants(type, typeof(TextResource)) && LoadText(name) is { } text) return text;
        if (Wants(type, typeof(FontAsset)) && ReadFile(name, fontExtensions) is { } font) return new FontAsset(LastSegment(name), font);
        if (Wants(type, typeof(ShaderAsset)) && ReadFile(name, shaderExtensions) is { } src)
            return new ShaderAsset(name) { Source = new UTF8Encoding(false).GetString(src) };
        return null;
    }

    /// <summary>As <see cref="Load"/>, as an operation that is already complete.</summary>
    public static AssetLoadOperation LoadAsync(string name, Type? type)
    {
        var op = AssetLoadOperation.Start(() => { var a = Load(name, type); return (a, a == null ? Array.Empty<Asset>() : new[] { a }); });
        _ = op.Asset;
        return op;
    }

    static readonly HashSet<string> missingShaders = new(StringComparer.Ordinal);

    /// <summary>
    /// The engine's shader search: a shader registered with <see cref="ShaderLookup.Register"/>, else a packaged
    /// shader source "Shaders/" + name. A name found nowhere gives null and is logged as an error once.
    /// </summary>
    public static ShaderAsset? FindShader(string name)
    {
        var found = ShaderLookup.FindBuiltIn(name) ?? (ReadFile("Shaders/" + name, shaderExtensions) is { } src
            ? new ShaderAsset(name) { Source = new UTF8Encoding(false).GetString(src) }
            : null);
        if (found == null)
        {
            bool first;
            lock (missingShaders) first = missingShaders.Add(name ?? "");
            if (first) EngineLog.Error($"shader \"{name}\" was not found");
        }
        return found;
    }

    static byte[]? ReadFile(string name, IEnumerable<string> extensions)
    {
        var file = FindFile(name, extensions);
        if (file == null) return null;
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"resources: cannot read {name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Full path of the first file named <paramref name="name"/> plus one of the extensions, or null.</summary>
    public static string? FindFile(string name, IEnumerable<string> extensions)
    {
        var root = AppPackage.ResourcesRoot;
        if (root.Length == 0 || !AppPackage.IsSafeRelative(name)) return null;
        foreach (var ext in extensions)
        {
            var p = Path.Combine(root, (name + ext).Replace('/', Path.DirectorySeparatorChar));
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static string LastSegment(string name)
    {
        int i = name.LastIndexOf('/');
        return i < 0 ? name : name[(i + 1)..];
    }
}
