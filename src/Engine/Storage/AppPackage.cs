using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The installed app package: a read-only folder of packaged files. Its "Resources" folder holds the packaged
/// assets that are loaded by name (the fallback of the packed resources), and "build.json" its build settings.
/// </summary>
public static class AppPackage
{
    public const string BuildSettingsFile = "build.json";
    public const string ResourcesFolderName = "Resources";

    static string root = "";
    static Dictionary<string, string> build = new(StringComparer.Ordinal);

    /// <summary>Absolute path of the package folder (empty when none is mounted).</summary>
    public static string Root => root;

    public static string ResourcesRoot => root.Length == 0 ? "" : Path.Combine(root, ResourcesFolderName);

    /// <summary>The app's identifier from the build settings ("identifier").</summary>
    public static string Identifier => GetBuildSetting("identifier", "com.vuxa.battle");

    /// <summary>The app's version from the build settings ("version").</summary>
    public static string Version => GetBuildSetting("version", "1.0.0");

    public static IReadOnlyDictionary<string, string> BuildSettings => build;

    /// <summary>Mounts a package folder; its build settings are read at once (a broken file is logged and ignored).</summary>
    public static void Mount(string? folder)
    {
        build = new Dictionary<string, string>(StringComparer.Ordinal);
        root = string.IsNullOrEmpty(folder) ? "" : Path.GetFullPath(folder);
        if (root.Length == 0) return;
        var file = Path.Combine(root, BuildSettingsFile);
        if (!File.Exists(file)) return;
        try
        {
            // Kept only when the whole file reads: a broken one leaves no settings, not the part before the fault.
            var read = new Dictionary<string, string>(StringComparer.Ordinal);
            ReadBuildSettings(File.ReadAllBytes(file), read);
            build = read;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            EngineLog.Error($"app package: cannot read {BuildSettingsFile}: {e.Message}");
        }
    }

    /// <summary>
    /// The top-level members of the settings object: strings as their text, anything else as its JSON text. Read
    /// with the forward reader rather than a document: this runs on every start, and the document's first use
    /// costs several times the reading.
    /// </summary>
    static void ReadBuildSettings(byte[] json, Dictionary<string, string> into)
    {
        var r = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
            throw new InvalidOperationException("the build settings are not a JSON object");
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = r.GetString() ?? "";
            r.Read();
            if (r.TokenType == JsonTokenType.String)
            {
                into[name] = r.GetString() ?? "";
                continue;
            }
            int start = (int)r.TokenStartIndex;
            r.Skip();
            into[name] = Encoding.UTF8.GetString(json, start, (int)r.BytesConsumed - start);
        }
        // Whatever follows the object (or a part of it left unread) must still be valid JSON, as a document would demand.
        while (r.Read()) { }
    }

    public static string GetBuildSetting(string key, string defaultValue = "") =>
        build.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Full path of a packaged file; null for names that would leave the package.</summary>
    public static string? PathOf(string relative)
    {
        if (root.Length == 0 || !IsSafeRelative(relative)) return null;
        return Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
    }

    public static bool Exists(string relative) => PathOf(relative) is { } p && File.Exists(p);

    public static byte[]? ReadBytes(string relative)
    {
        var p = PathOf(relative);
        if (p == null || !File.Exists(p)) return null;
        try { return File.ReadAllBytes(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"app package: cannot read {relative}: {e.Message}");
            return null;
        }
    }

    public static string? ReadText(string relative) => ReadBytes(relative) is { } b ? Encoding.UTF8.GetString(b) : null;

    /// <summary>A relative name that stays inside its folder: no root, no "..", no backslash, drive or control character.</summary>
    public static bool IsSafeRelative(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name[0] == '/' || name.Contains('\\') || name.Contains(':')) return false;
        foreach (var ch in name)
            if (char.IsControl(ch)) return false;
        foreach (var seg in name.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
        return true;
    }
}
