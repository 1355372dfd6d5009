using System.Security.Cryptography;
using System.Text.Json;
using Base;
using Engine;
using Pack;

namespace EndToEnd.Tests.Pack;

/// <summary>"pack content build" over copies of the sample sources.</summary>
public class ContentBuildTests
{
    readonly string dir = ClientRun.NewTempDir("e2e-content");

    static string Repo(params string[] parts) => Path.Combine(new[] { ClientRun.RepoRoot }.Concat(parts).ToArray());

    static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            AtomicFile.WriteAllBytes(Path.Combine(to, Path.GetRelativePath(from, file)), File.ReadAllBytes(file));
    }

    ContentInputs Inputs(string output)
    {
        var sources = Path.Combine(dir, "ContentSource");
        var app = Path.Combine(dir, "AppPackage");
        if (!Directory.Exists(sources))
        {
            Copy(Repo("samples", "ContentSource"), sources);
            AtomicFile.WriteAllBytes(Path.Combine(app, "build.json"), File.ReadAllBytes(Repo("samples", "AppPackage", "build.json")));
            foreach (var f in new[] { "LocalConfig.json", "channel.json" })
                AtomicFile.WriteAllBytes(Path.Combine(app, "Resources", f), File.ReadAllBytes(Repo("samples", "AppPackage", "Resources", f)));
        }
        return new ContentInputs
        {
            SourceFolder = sources,
            AppPackageSources = app,
            GameLogicProject = Repo("samples", "GameLogic", "GameLogic.csproj"),
            OutputFolder = Path.Combine(dir, output),
        };
    }

    static Dictionary<string, byte[]> Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes);

    [Fact]
    public void The_sample_content_is_small_deterministic_and_answers_every_document_the_sample_package_asks_for()
    {
        var a = Inputs("a");
        ContentBuilder.Build(a);
        ContentBuilder.Build(Inputs("b"));
        var first = Files(a.OutputFolder);
        var second = Files(Path.Combine(dir, "b"));
        first.Remove(ContentBuilder.StampFile);
        second.Remove(ContentBuilder.StampFile);
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach (var (name, bytes) in first) Assert.True(bytes.AsSpan().SequenceEqual(second[name]), name + " differs between two builds");
        Assert.InRange(first.Values.Sum(b => (long)b.Length), 1, 4 << 20);

        // every channel of the package's table with every configuration tag of its profiles and regions
        foreach (var channel in new[] { "0", "1", "2", "1001", "1002", "2001" })
        {
            foreach (var tag in new[] { "cn1", "test1" }) Assert.Contains($"config/{channel}/{tag}/version.json", first.Keys);
            Assert.Contains($"config/{channel}/zones.json", first.Keys);
        }

        // the index lists every served file with its size and MD5
        using (var index = JsonDocument.Parse(first[ContentBuilder.IndexFile]))
        {
            var listed = index.RootElement.GetProperty("files").EnumerateArray().ToDictionary(f => f.GetProperty("path").GetString()!);
            Assert.Equal(first.Keys.Where(k => k != ContentBuilder.IndexFile).Order(), listed.Keys.Order());
            foreach (var (path, f) in listed) Assert.Equal(Convert.ToHexString(MD5.HashData(first[path])), f.GetProperty("md5").GetString());
        }

        // each list entry lies where its download base and version find it, with the MD5 it is listed with
        foreach (var (list, files, needsUrls) in new[] { ("force/list_2.json", "force/files/", false), ("back/list_1.json", "back/files/", true) })
        {
            var doc = JSONNode.Parse(first[list]);
            Assert.Equal(needsUrls, doc.HasKey("urls") && doc["urls"].Count > 0);
            Assert.NotEmpty(doc["files"].Children);
            foreach (var e in doc["files"].Children)
            {
                var bytes = first[files + e["ver"].AsInt + "/" + e["res"].Value];
                Assert.Equal(e["md5"].Value, Convert.ToHexString(MD5.HashData(bytes)));
                Assert.Equal(bytes.Length, e["size"].AsInt);
            }
        }
        var forced = JSONNode.Parse(first["force/list_2.json"])["files"].Children.Select(e => e["res"].Value).ToList();
        Assert.Equal(new[] { "1.dbytes", "1.lgbytes", "chinese/ui_title.9", "chinesetraditional/ui_title.9", "ds_pkg_711_.bytes", "english/ui_title.9", "hero.bbytes", "main.lbytes", "ui_common.9", "ui_notice.9" }, forced);

        // forced bundles are served plain (the client scrambles them as it stores them); tables are password zips
        var bundle = Bundle.LoadFromMemory(first["force/files/2/ui_notice.9"]);
        Assert.Equal("ui_notice.9", bundle?.Name);
        bundle!.Unload(true);
        Base.Resource.QvPathUtil.ByteCode = JSONNode.Parse(first["config/1001/cn1/version.json"])["byteCode"].Value;
        var hero = Base.Resource.QvPathUtil.Unzip(first["force/files/2/hero.bbytes"])!;
        Assert.Equal(new[] { "id", "name", "power", "unlock" }, BeanTable.ReadHeader(hero).ColumnNames);
        var names = new Base.Resource.NameTable();
        var deps = Base.Resource.DepTable.Read(Base.Resource.QvPathUtil.Unzip(first["force/files/1/1.dbytes"]), names);
        Assert.Equal(new[] { "ui_notice.9 > ui_common.9", "ui_title.9 > ui_common.9" }, deps.Select(d => names[d.Res] + " > " + string.Join(",", d.Deps.Select(x => names[x]))));
        var variants = Base.Resource.LanguageTable.Read(Base.Resource.QvPathUtil.Unzip(first["force/files/1/1.lgbytes"]), out var languages);
        Assert.Equal(new[] { "ui_title.9" }, variants);
        Assert.Equal(new[] { "english", "chinese", "chinesetraditional" }, languages);
    }

    [Fact]
    public void Content_stays_current_until_a_source_changes_its_bytes()
    {
        var inputs = Inputs("out");
        Assert.False(ContentBuilder.IsCurrent(inputs));
        Assert.True(ContentBuilder.BuildIfStale(inputs));
        Assert.True(ContentBuilder.IsCurrent(inputs));
        Assert.False(ContentBuilder.BuildIfStale(inputs));

        var version = Path.Combine(inputs.SourceFolder, "version.json");
        AtomicFile.WriteAllText(version, File.ReadAllText(version).Replace("\"notice\": 1", "\"notice\": 2"));
        Assert.False(ContentBuilder.IsCurrent(inputs));
        var channels = Path.Combine(inputs.AppPackageSources, "Resources", "channel.json");
        Assert.True(ContentBuilder.BuildIfStale(inputs));
        File.SetLastWriteTimeUtc(channels, DateTime.UtcNow.AddMinutes(1)); // a touched file with the same bytes
        Assert.True(ContentBuilder.IsCurrent(inputs));
    }
}
