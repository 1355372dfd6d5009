using System.Globalization;
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>The sample content's forced list as served, and the check that a client holds every file of it.</summary>
public static class ForcedList
{
    public const string ListPath = "force/list_2.json";

    /// <summary>The listed files a client of <paramref name="language"/> takes (every listed file for null): key, version and the served file.</summary>
    public static List<(string key, int ver, string served)> Entries(string contentRoot, string? language)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(contentRoot, ListPath)));
        var result = new List<(string, int, string)>();
        foreach (var f in doc.RootElement.GetProperty("files").EnumerateArray())
        {
            var res = f.GetProperty("res").GetString()!;
            int slash = res.IndexOf('/', 1);
            if (language != null && slash > 0 && res[..slash] != language) continue;
            int ver = f.GetProperty("ver").GetInt32();
            result.Add((res, ver, Path.Combine(contentRoot, "force", "files", ver.ToString(CultureInfo.InvariantCulture), res)));
        }
        return result;
    }

    /// <summary>Every forced file the client's language takes is the served one (unscrambled), recorded with its digest; no temporary file is left.</summary>
    public static void AssertComplete(string dataDir, string contentRoot)
    {
        var data = new ClientData(dataDir);
        var conf = data.ForceConf();
        var entries = Entries(contentRoot, data.Language);
        Assert.NotEmpty(entries);
        foreach (var (key, ver, served) in entries)
        {
            var bytes = File.ReadAllBytes(served);
            Assert.True(data.Forced(key) is { } stored && stored.AsSpan().SequenceEqual(bytes), $"{key} is not the served file");
            Assert.True(conf.TryGetValue(key, out var entry), $"{key} is not in force.conf");
            Assert.Equal((ver, Base.Resource.QvPathUtil.GetMd5(bytes)), entry);
        }
        Assert.Empty(data.Temporaries());
    }
}
