using System.Text;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;
using Framework.Tests.Resources;

namespace Framework.Tests.Startup.Update;

public class ForceManagerTests : ResourceTest
{
    public ForceManagerTests()
    {
        QvPathUtil.ByteCode = "4816";
        QvDebuger.SetWorking();
    }

    static QvForceManager Registry => QvForceManager.Singleton;

    /// <summary>Stores a zipped table in the forced folder as the forced update does, and registers it.</summary>
    void Store(string file, int version, string content)
    {
        AtomicFile.WriteAllBytes(QvPathUtil.GetForceABPath(file)!, Zipped(file, Encoding.UTF8.GetBytes(content)));
        Registry.AddUpdateFile(file, version);
    }

    static JSONArray Entries(string kind) => (JSONArray)Registry.json[kind];

    static string Names(string kind) => string.Join(",", Entries(kind).Select(e => e["name"].Value + "@" + e["ver"].Value));

    [Fact]
    public void Registering_follows_the_kind_rules()
    {
        Registry.AddUpdateFile("101.dbytes", 1);
        Registry.AddUpdateFile("102.dbytes", 2);
        Assert.Equal("101@1,102@2", Names(".dbytes"));
        // A name that is no number starts the ordered kinds anew.
        Registry.AddUpdateFile("en/full.dbytes", 3);
        Assert.Equal("en/full@3", Names(".dbytes"));
        Registry.AddUpdateFile("en/full.dbytes", 7);
        Assert.Equal("en/full@7", Names(".dbytes"));

        Registry.AddUpdateFile("a.lbytes", 1);
        Registry.AddUpdateFile("b.lbytes", 1);
        Registry.AddUpdateFile("x.bbytes", 1);
        Registry.AddUpdateFile("y.bbytes", 2);
        Assert.Equal("a@1,b@1", Names(".lbytes"));
        Assert.Equal("x@1,y@2", Names(".bbytes"));

        // Every occurrence of the kind text goes; names of no kind are ignored.
        Registry.AddUpdateFile("5.lgbytes.lgbytes", 4);
        Assert.Equal("5@4", Names(".lgbytes"));
        Registry.AddUpdateFile("readme.txt", 1);
        Assert.Equal(4, Registry.json.Count);
        Assert.Empty(Registry.LoadLanguageList());
        Registry.AddUpdateLanguage("korean");
        Registry.AddUpdateLanguage("korean");
        Assert.Equal(new[] { "korean" }, Registry.LoadLanguageList());
    }

    [Fact]
    public void Ordered_kinds_load_by_version_with_equal_versions_in_registry_order_and_damaged_archives_skipped()
    {
        Store("10.dbytes", 5, "five");
        Store("11.dbytes", 2, "two");
        Store("12.dbytes", 9, "nine");
        Store("13.dbytes", 2, "two again");
        Store("14.dbytes", 3, "damaged");
        // A stored archive cut in half: logged and skipped, the others still arrive.
        var damaged = QvPathUtil.GetForceABPath("14.dbytes")!;
        AtomicFile.WriteAllBytes(damaged, File.ReadAllBytes(damaged)[..20]);
        Registry.AddUpdateFile("15.dbytes", 1); // registered, never stored: skipped quietly

        var got = new List<string>();
        Registry.LoadDep((name, bytes) => got.Add(name + "=" + Encoding.UTF8.GetString(bytes)), null);
        Assert.Equal(new[] { "11=two", "13=two again", "10=five", "12=nine" }, got);
        Assert.Contains(Logged, l => l.StartsWith("QvForceManager: damaged archive skipped,14.dbytes", StringComparison.Ordinal));

        got.Clear();
        Registry.LoadDep((name, bytes) => got.Add(name), "12");
        Assert.Equal(new[] { "12" }, got);
    }

    [Fact]
    public void The_registry_survives_a_restart_and_an_unreadable_one_starts_empty()
    {
        Store("cb/hero.bbytes", 3, "heroes");
        Registry.AddUpdateLanguage("thai");
        Registry.UpdateEnd();
        Assert.DoesNotContain(Directory.GetFiles(QvPathUtil.GetConfigPath()), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        QvForceManager.ResetStatics();
        var got = new List<string>();
        Registry.LoadBean((name, bytes) => got.Add(name + "=" + Encoding.UTF8.GetString(bytes)), "");
        Assert.Equal(new[] { "cb/hero=heroes" }, got);
        Assert.Equal(new[] { "thai" }, Registry.LoadLanguageList());

        AtomicFile.WriteAllBytes(QvPathUtil.UpdatedConfPath, new byte[] { 2, 9, 0, 0 });
        QvForceManager.ResetStatics();
        Assert.All(new[] { ".lbytes", ".bbytes", ".dbytes", ".lgbytes" }, k => Assert.Empty(Entries(k)));
        Assert.Contains(Logged, l => l.StartsWith("important.json cannot be read; the registry starts empty", StringComparison.Ordinal));
    }

    [Fact]
    public void Clear_deletes_the_registered_files_but_never_a_path_outside_the_forced_folder()
    {
        Store("7.lgbytes", 1, "lang");
        Store("ui.lbytes", 1, "script");
        var outside = Path.Combine(DataDir, "keep.lbytes");
        AtomicFile.WriteAllText(outside, "not ours");
        var force = Path.GetRelativePath(QvPathUtil.abforcepath, DataDir).Replace('\\', '/');
        Registry.AddUpdateFile(force + "/keep.lbytes", 1);
        var registered = Registry;

        registered.Clear();
        Assert.False(File.Exists(QvPathUtil.GetForceABPath("7.lgbytes")));
        Assert.False(File.Exists(QvPathUtil.GetForceABPath("ui.lbytes")));
        Assert.True(File.Exists(outside));
        Assert.Contains(Logged, l => l.StartsWith("QvPathUtil: refused bundle name", StringComparison.Ordinal));
        Assert.NotSame(registered, Registry);
        Assert.Equal(4, Registry.json.Count);
        Assert.Equal(0, JSONNode.LoadFromBinaryFile(QvPathUtil.UpdatedConfPath).Count);
    }
}
