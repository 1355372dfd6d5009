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
