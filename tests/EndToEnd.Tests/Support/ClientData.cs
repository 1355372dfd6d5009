using System.Text.Json;
using Base;

namespace EndToEnd.Tests;

/// <summary>What a client left in its data folder: the folders it chose, its resource language, its forced version list.</summary>
public sealed class ClientData
{
    readonly string root;
    readonly JsonElement settings;

    public ClientData(string dataDir)
    {
        root = dataDir;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dataDir, "settings.json")));
        settings = doc.RootElement.Clone();
    }

    string Text(string key) => settings.TryGetProperty(key, out var v) && v.TryGetProperty("text", out var t) ? t.GetString() ?? "" : "";

    public string ForcedFolder => Path.Combine(root, Text("BibConf_forceAB"));

    public string ConfigFolder => Path.Combine(root, Text("BibConf_config"));

    /// <summary>The resource language of the last forced-update check.</summary>
    public string Language => Text("Force_File_Language_Key");

    /// <summary>"force.conf": key -> (ver, md5); empty when there is none.</summary>
    public Dictionary<string, (int ver, string md5)> ForceConf()
    {
        var result = new Dictionary<string, (int, string)>(StringComparer.Ordinal);
        var path = Path.Combine(ConfigFolder, "force.conf");
        if (!File.Exists(path)) return result;
        var conf = JSONNode.LoadFromBinaryFile(path).AsObject!;
        foreach (var (key, entry) in conf) result[key] = (entry["ver"].AsInt, entry["md5"].Value);
        return result;
    }

    /// <summary>A forced file as its reader sees it: a bundle unscrambled, any other file as stored; null when absent.</summary>
    public byte[]? Forced(string key)
    {
        var path = Path.Combine(ForcedFolder, key);
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        return key.EndsWith(".9", StringComparison.Ordinal) ? BundleStreamExtension.Unscramble(bytes) : bytes;
    }

    /// <summary>Temporary files of interrupted writes in the forced and config folders.</summary>
    public IEnumerable<string> Temporaries() =>
        new[] { ForcedFolder, ConfigFolder }.Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.tmp", SearchOption.AllDirectories));
}
