using System.Globalization;
using System.Text.Json;
using Base.Resource;

namespace Pack;

/// <summary>
/// What the sample content must answer: the documents the sample app package asks for (every channel id of its
/// channel table with every configuration tag of its local configuration's profiles and of the region
/// configuration), and the version configuration's own addresses.
/// </summary>
sealed class ContentSite
{
    /// <summary>One channel id with one configuration tag, and the address formats of its version and region configurations.</summary>
    public sealed record Target(string Channel, string Tag, string ConfigUrl, string ZonesUrl);

    public readonly List<Target> Targets = new();
    public string SourceFolder = "";
    public byte[] VersionBytes = Array.Empty<byte>();
    public byte[]? ZonesBytes;

    /// <summary>The version configuration as the builder reads it.</summary>
    public JsonElement Version;

    /// <summary>The password of the zipped update files: the version configuration's "byteCode", else the app package's.</summary>
    public string ZipPassword = "";

    /// <summary>The build name of the newer game logic module; none when the content has no module.</summary>
    public string? GameLogicBuild;

    public static ContentSite Read(ContentInputs inputs)
    {
        var site = new ContentSite { SourceFolder = inputs.SourceFolder };
        var src = inputs.SourceFolder;
        var versionPath = Path.Combine(src, "version.json");
        site.VersionBytes = InputFile.Read(versionPath);
        using (var version = JsonSource.Load(versionPath))
        {
            site.Version = version.RootElement.Clone();
            if (site.Version.ValueKind != JsonValueKind.Object || JsonSource.Member(site.Version, "app", versionPath) == null)
                throw new PackException($"{versionPath}: a version configuration is an object with \"app\"");
        }
        var zonesPath = Path.Combine(src, "zones.json");
        site.ZonesBytes = File.Exists(zonesPath) ? InputFile.Read(zonesPath) : null;

        var contentPath = Path.Combine(src, "content.json");
        if (File.Exists(contentPath))
        {
            using var content = JsonSource.Load(contentPath);
            site.GameLogicBuild = JsonSource.Member(content.RootElement, "gameLogicBuild", contentPath) is { } b ? JsonSource.Text(b, contentPath + ": gameLogicBuild") : null;
        }
        site.ZipPassword = site.Text("byteCode") is { Length: > 0 } own ? own : ZipCommands.ByteCodeOf(Path.Combine(inputs.AppPackageSources, "build.json"));
        site.ReadTargets(inputs, zonesPath);
        return site;
    }

    void ReadTargets(ContentInputs inputs, string zonesPath)
    {
        var resources = Path.Combine(inputs.AppPackageSources, "Resources");
        var channelPath = Path.Combine(resources, "channel.json");
        var channels = new List<string>();
        using (var channel = JsonSource.Load(channelPath))
            foreach (var p in JsonSource.Members(channel.RootElement, channelPath))
                if (p.Name != "current") channels.Add(JsonSource.Text(p.Value, $"{channelPath}: {p.Name}"));

        var localPath = Path.Combine(resources, "LocalConfig.json");
        var tags = new List<(string tag, string config, string zones)>();
        (string config, string zones)? formal = null;
        using (var local = JsonSource.Load(localPath))
            foreach (var p in JsonSource.Members(local.RootElement, localPath))
            {
                string Field(string key) => JsonSource.Member(p.Value, key, $"{localPath}: {p.Name}") is { } v ? JsonSource.Text(v, $"{localPath}: {p.Name}.{key}") : "";
                var entry = (Field("configTag"), Field("configUrl"), Field("bigZoneConfigUrl"));
                if (p.Name == Base.StartUp.QvLocalConfig.FORMAL_KEY) formal = (entry.Item2, entry.Item3);
                if (!tags.Any(t => t.tag == entry.Item1)) tags.Add(entry);
            }
        // The regions on offer switch to their configuration tags with the formal profile's addresses.
        if (ZonesBytes != null && formal is { } f)
        {
            using var zones = JsonSource.Load(zonesPath);
            if (JsonSource.Member(zones.RootElement, "BigZone", zonesPath) is { } list)
                foreach (var zone in list.EnumerateArray())
                {
                    if (JsonSource.Member(zone, "configTag", zonesPath + ": BigZone") is not { } tag) continue;
                    var t = JsonSource.Text(tag, zonesPath + ": BigZone.configTag");
                    if (!tags.Any(x => x.tag == t)) tags.Add((t, f.config, f.zones));
                }
        }
        foreach (var c in channels)
            foreach (var (tag, config, zones) in tags)
                Targets.Add(new Target(c, tag, config, zones));
    }

    /// <summary>The version configuration's text of a key; null when it has none.</summary>
    public string? Text(string key) =>
        Version.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : throw new PackException($"version.json: \"{key}\" must be a text") : null;

    public int Int(string key) =>
        Version.TryGetProperty(key, out var v) ? JsonSource.Int(v, "version.json: " + key) : 0;

    /// <summary>
    /// The served path of an address format for a target, as the client fills it ({0} the channel id, {1} the
    /// configuration tag, {2} the list version); null for a full address ("http..."), which is not served here.
    /// </summary>
    public string? Address(string format, Target t, string what, int version = 0)
    {
        if (format.StartsWith("http", StringComparison.Ordinal)) return null;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, t.Channel, t.Tag, version);
        }
        catch (FormatException e)
        {
            throw new PackException($"{what} \"{format}\": {e.Message}");
        }
    }

    /// <summary>Every document the version configuration names for the client to fetch must be in the content.</summary>
    public void CheckServed(string root)
    {
        foreach (var key in new[] { "serverListUrl", "noticeUrl", "maintainUrl", "markServerListUrl", "markNoticeUrl" })
        {
            if (Text(key) is not { Length: > 0 } format) continue;
            foreach (var t in Targets)
                if (Address(format, t, "version.json: " + key) is { } path && !File.Exists(Path.Combine(root, path)))
                    throw new PackException($"version.json: \"{key}\" names {path} (channel {t.Channel}, tag {t.Tag}), which the sample content does not hold");
        }
    }
}
