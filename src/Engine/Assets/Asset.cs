using System.Text;

namespace Engine;

/// <summary>Base of every loadable asset: a name and, once released, a dead flag.</summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name ?? "";

    public string Name { get; set; }

    /// <summary>False once the asset has been released (unloaded with its bundle, or destroyed).</summary>
    public bool IsAlive { get; private set; } = true;

    public virtual void Release() => IsAlive = false;

    public override string ToString() => $"{GetType().Name}({Name})";
}

/// <summary>A packaged text or binary file.</summary>
public sealed class TextResource : Asset
{
    string? text;

    public TextResource(string name, byte[] bytes) : base(name) => Bytes = bytes ?? Array.Empty<byte>();

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is skipped).</summary>
    public string Text => text ??= Decode(Bytes);

    static string Decode(byte[] b)
    {
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, start, b.Length - start);
    }
}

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

    /// <summary>A shader registered with <see cref="ShaderLookup.Register"/>, else a packaged shader source "Shaders/" + name.</summary>
    public static ShaderAsset? FindShader(string name) =>
        ShaderLookup.FindBuiltIn(name) ?? (ReadFile("Shaders/" + name, shaderExtensions) is { } src
            ? new ShaderAsset(name) { Source = new UTF8Encoding(false).GetString(src) }
            : null);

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
