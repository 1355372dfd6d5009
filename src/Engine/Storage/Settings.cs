using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Persisted key-value settings (int, float, text). Each key holds one kind; reading a key as another kind gives
/// the default. Changes are written to "settings.json" in the data folder at the end of the frame in which
/// they were made (at most once a second), on <see cref="Save"/> and when the app quits; every write replaces
/// the file atomically. A corrupt file is logged, kept aside and treated as empty.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";

    enum Kind : byte { Int, Float, Text }

    // A class, not a struct: a dictionary of reference-type values runs the base library's precompiled shared code,
    // where a struct value would have its dictionary compiled at run time on every start.
    sealed record Entry(Kind Kind, long I, double F, string? S);

    static readonly object gate = new();
    static Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    static string? path;
    static bool dirty;
    static double lastWrite = double.NegativeInfinity;

    /// <summary>The settings file, or null when settings live only in memory.</summary>
    public static string? FilePath => path;

    /// <summary>Loads the settings of a data folder (null: in memory only).</summary>
    public static void Open(string? dataFolder)
    {
        lock (gate)
        {
            entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            dirty = false;
            lastWrite = double.NegativeInfinity;
            path = dataFolder == null ? null : System.IO.Path.Combine(dataFolder, FileName);
            if (path == null || !File.Exists(path)) return;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"settings: cannot read {path}: {e.Message}; starting empty");
                return;
            }
            try { entries = Parse(bytes); }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                var aside = path + ".corrupt-" + DateTime.UtcNow.Ticks;
                try { AtomicFile.CopyOver(path, aside); } catch (IOException) { }
                EngineLog.Error($"settings: {path} is corrupt ({e.Message}); kept as {System.IO.Path.GetFileName(aside)}, starting empty");
                entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            }
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.I : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.F : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.S ?? "" : defaultValue;
    }

    public static bool HasKey(string key)
    {
        lock (gate) return entries.ContainsKey(key);
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string? value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    public static void DeleteKey(string key)
    {
        lock (gate)
            if (entries.Remove(key)) dirty = true;
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count == 0) return;
            entries.Clear();
            dirty = true;
        }
    }

    public static IReadOnlyCollection<string> Keys
    {
        get { lock (gate) return entries.Keys.ToArray(); }
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
        lock (gate) WriteLocked();
    }

    internal static void AutoSave(double realNow)
    {
        lock (gate)
        {
            if (!dirty || realNow - lastWrite < 1.0) return;
            lastWrite = realNow;
            WriteLocked();
        }
    }

    static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old == e) return;
            entries[key] = e;
            dirty = true;
        }
    }

    static void WriteLocked()
    {
        if (!dirty) return;
        if (path == null) { dirty = false; return; }
        try
        {
            AtomicFile.WriteAllBytes(path, Serialize(entries));
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"settings: cannot write {path}: {e.Message}");
        }
    }

    static byte[] Serialize(Dictionary<string, Entry> map)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // Sorted through a plain array: sorting the pairs would compile generic code at run time on every start.
            var keys = new string[map.Count];
            map.Keys.CopyTo(keys, 0);
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var k in keys)
            {
                var e = map[k];
                w.WritePropertyName(k);
                w.WriteStartObject();
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.I); break;
                    case Kind.Float: w.WriteString("float", e.F.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("text", e.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static Dictionary<string, Entry> Parse(byte[] bytes)
    {
        var map = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("top level is not an object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"entry {p.Name} is not an object");
            if (p.Value.TryGetProperty("int", out var i)) map[p.Name] = new Entry(Kind.Int, i.GetInt64(), 0, null);
            else if (p.Value.TryGetProperty("float", out var f))
                map[p.Name] = new Entry(Kind.Float, 0, double.Parse(f.GetString() ?? "0", NumberStyles.Float, CultureInfo.InvariantCulture), null);
            else if (p.Value.TryGetProperty("text", out var s)) map[p.Name] = new Entry(Kind.Text, 0, 0, s.GetString() ?? "");
            else throw new FormatException($"entry {p.Name} has no value");
        }
        return map;
    }

    internal static string DebugDump()
    {
        lock (gate) return Encoding.UTF8.GetString(Serialize(entries));
    }
}
