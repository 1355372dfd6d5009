/*
 * Checks QvAbcManager, which serves code, tables, dependency lists and bundles from an additional
 * pack, stored either inside the built-in pack file or as a separate file beside it. Tests lay out
 * these files under AppDir, call Init and then query the singleton. Init reads once, so a test
 * that swaps files resets the static managers before calling it again. Missing or garbled data
 * must end in empty lookups and a logged line, not in an exception.
 */
using System.Text;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;
using Pack;

namespace Framework.Tests.Resources;

public class AbcManagerTests : ResourceTest
{
    public AbcManagerTests()
    {
        AddRoutineManager();
        QvDebuger.SetWorking();
    }

    static QvAbcManager Abc => QvAbcManager.Singleton;

    static readonly byte[] Code = Encoding.UTF8.GetBytes("module bytes");

    /// <summary>A member offset that puts the member past 2 GB in the pack file.</summary>
    const int FarOffset = 300_000_000;

    /// <summary>
    /// Builds the table with one dependency list, one table and the given code and members. The
    /// list of ui/far repeats ui/common and names itself, so a lookup returning just ui/common
    /// shows that the manager removes both.
    /// </summary>
    static byte[] Asset(byte[]? code, bool encrypted, params AbcMember[] members) => AbcPackWriter.Asset(null, encrypted, code,
        new[] { new KeyValuePair<string, string[]>("ui/far", new[] { "ui/common", "ui/common", "ui/far" }) },
        new[] { new KeyValuePair<string, byte[]>("cb/hero", Encoding.UTF8.GetBytes("hero table")) },
        members);

    [Fact]
    public void A_pack_past_two_gigabytes_is_read_at_its_offsets_in_a_sparse_file()
    {
        BuiltInPack.Write(AppDir, new[] { new PackMember("ui/near.9", TextBundle("ui/near.9")) }, oneBundle: true, encrypt: true, hasAbc: true);
        var member = TextBundle("ui/far.9");
        var scrambled = BundleStreamExtension.Scramble(member, BuiltInPack.KeyFor(member));
        var abc = AbcPackWriter.Bundle(Asset(Code, true, new AbcMember("ui/far.9", "", FarOffset)));
        using (var fs = new FileStream(BuiltInPack.PackPath(AppDir), FileMode.Open, FileAccess.ReadWrite))
        {
            // The length is set without writing the gap, so file systems with sparse files need
            // not store more than 2 GB. The table goes to ResAbcOffset and the member to
            // MemberBase plus its own offset.
            fs.SetLength(QvAbcManager.MemberBase + FarOffset + scrambled.Length);
            fs.Seek(BibConf.ResAbcOffset, SeekOrigin.Begin);
            fs.Write(abc);
            fs.Seek(QvAbcManager.MemberBase + FarOffset, SeekOrigin.Begin);
            fs.Write(scrambled);
        }
        Assert.False(Abc.Contains("ui/far"));

        Abc.Init(true);
        Assert.Equal(Code, Abc.GetDll());
        Assert.Equal("hero table", Encoding.UTF8.GetString(Abc.GetBean("cb/hero")!));
        Assert.Equal(new[] { "ui/common" }, Abc.GetDependence("ui/far"));
        // The expected value is MemberBase + 300,000,000. It exceeds int.MaxValue, 2,147,483,647,
        // so the map and the file seeks need 64-bit offsets.
        Assert.Equal(2_237_650_905L, Abc.offsetMap["ui/far.9"]);
        Assert.True(new FileInfo(BuiltInPack.PackPath(AppDir)).Length > 1L << 31);
        var far = Abc.LoadBundle("ui/far");
        Assert.Equal("ui/far.9", PayloadOf(far));
        // Unloaded first, so the asynchronous request below has to open the bundle again. That
        // request uses the name with .9, the one above the name without it.
        far!.Unload(true);
        string? got = null;
        Abc.LoadBundleAsync("ui/far.9", (_, b) => got = PayloadOf(b), ResPriority.Async);
        PumpUntil(() => got != null);
        Assert.Equal("ui/far.9", got);
        // The built-in pack's own members are untouched.
        Assert.Equal("ui/near.9", PayloadOf(QvBibManager.Singleton.LoadBundle("ui/near")));
        Assert.Contains("start init AbcManager", Logged);
        Assert.Empty(FrameworkErrors);
    }

    [Fact]
    public void A_short_pack_falls_back_to_the_separate_file_and_a_zero_code_length_serves_the_rest()
    {
        BuiltInPack.Write(AppDir, new[] { new PackMember("ui/near.9", TextBundle("ui/near.9")) }, oneBundle: false, encrypt: false, hasAbc: true);
        // The pack file has no table at its offset here, so Init has to find this file. The member
        // names side.bytes as its own file and is read from there at offset 0.
        AtomicFile.WriteAllBytes(Path.Combine(AppDir, BibConf.ResAbcName), AbcPackWriter.Bundle(Asset(null, false, new AbcMember("ui/side.9", "side.bytes", 0))));
        AtomicFile.WriteAllBytes(Path.Combine(AppDir, "side.bytes"), TextBundle("ui/side.9"));

        Abc.Init(true);
        Assert.Null(Abc.GetDll());
        Assert.NotNull(Abc.GetBean("cb/hero"));
        Assert.True(Abc.Contains("ui/side"));
        Assert.Equal("ui/side.9", PayloadOf(Abc.LoadBundle("ui/side")));
        Assert.Empty(FrameworkErrors);

        // Read once: a second call neither reads nor logs again.
        int before = Logged.Count(l => l == "start init AbcManager");
        Abc.Init(true);
        Assert.Equal(before, Logged.Count(l => l == "start init AbcManager"));

        // Init(false) also drops what the earlier call had loaded, so the lookups that worked
        // above are empty again.
        Abc.Init(false);
        Assert.Contains("abc is not used", Logged);
        Assert.False(Abc.Contains("ui/side"));
        Assert.Null(Abc.GetBean("cb/hero"));
        Assert.Null(Abc.GetDependence("ui/far"));
    }

    [Fact]
    public void Without_the_pack_every_lookup_is_empty()
    {
        WritePack(true, true, ("ui/near.9", TextBundle("ui/near.9")));
        Abc.Init(true);
        Assert.False(Abc.hasData);
        Assert.Null(Abc.GetDll());
        Assert.DoesNotContain("start init AbcManager", Logged);

        // Drops the singletons, because both the pack written next and the repeated Init would
        // otherwise meet state kept from the first half.
        QvAbcManager.ResetStatics();
        QvABManager.ResetStatics();
        QvBibManager.ResetStatics();
        BuiltInPack.Write(AppDir, new[] { new PackMember("ui/near.9", TextBundle("ui/near.9")) }, oneBundle: true, encrypt: true, hasAbc: true);
        Abc.Init(true);
        // The pack is marked as having the additional data but none was written, so hasData is
        // true while the load fails and GetDll stays null.
        Assert.True(Abc.hasData);
        Assert.Contains("abc load failed", Logged);
        Assert.Null(Abc.GetDll());
    }

    /// <summary>
    /// Starts a table with one zero byte and lets the case write the rest.
    /// </summary>
    static byte[] Corrupt(Action<TableWriter> body)
    {
        var w = new TableWriter().Byte(0);
        body(w);
        return w.ToArray();
    }

    /// <summary>
    /// The hand-written cases follow the field order of the table: code length, number of
    /// dependency lists, number of tables, number of members. Each writes zeros up to the field it
    /// spoils. For example, the negative table length has 0 code bytes, 0 lists, 1 table named t,
    /// then -5.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptAssets => new()
    {
        { "cut short", Asset(Code, false, new AbcMember("m.9", "m.bytes", 0))[..^3] },
        { "code past the end", Corrupt(w => w.Int32(1000).Bytes(new byte[10])) },
        { "negative dependency list count", Corrupt(w => w.Int32(0).Int32(-1)) },
        { "negative dependency count", Corrupt(w => w.Int32(0).Int32(1).String("a").Int16(-2)) },
        { "negative table length", Corrupt(w => w.Int32(0).Int32(0).Int32(1).String("t").Int32(-5)) },
        { "member count past the end", Corrupt(w => w.Int32(0).Int32(0).Int32(0).Int32(1000)) },
        { "bytes after the members", Corrupt(w => w.Int32(0).Int32(0).Int32(0).Int32(0).Byte(1)) },
        { "scrambled with an empty key", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(CorruptAssets))]
    public void A_garbled_pack_is_a_warning_and_every_lookup_stays_null(string what, byte[] asset)
    {
        // The case name decides whether the pack is marked encrypted; that case uses the five zero
        // bytes below and not the array from the data.
        bool encrypted = what.StartsWith("scrambled", StringComparison.Ordinal);
        if (encrypted) asset = new byte[] { 0, 0, 0, 0, 0 };
        BuiltInPack.Write(AppDir, new[] { new PackMember("ui/near.9", TextBundle("ui/near.9")) }, oneBundle: false, encrypt: encrypted, hasAbc: true);
        AtomicFile.WriteAllBytes(Path.Combine(AppDir, BibConf.ResAbcName), AbcPackWriter.Bundle(asset));
        // The file of member m exists and is a valid bundle, so a failed lookup of m comes from
        // the rejected table and not from a missing file.
        AtomicFile.WriteAllBytes(Path.Combine(AppDir, "m.bytes"), TextBundle("m.9"));

        Abc.Init(true);
        Assert.Contains(Logged, l => l.StartsWith("abc config is corrupt, the pack is not used", StringComparison.Ordinal));
        Assert.Null(Abc.GetDll());
        Assert.Null(Abc.GetBean("cb/hero"));
        Assert.Null(Abc.GetBean("t"));
        Assert.False(Abc.Contains("m"));
        Assert.Empty(FrameworkErrors);
    }

    [Fact]
    public void In_review_mode_the_pack_lists_win_and_a_cycle_across_both_sources_is_broken()
    {
        BuiltInPack.Write(AppDir, new[]
        {
            new PackMember(QvPathUtil.BuildinDepConfName, TableBundle(QvPathUtil.BuildinDepConfName, DepTableWriter.Write(new[]
            {
                new KeyValuePair<string, string[]>("ui/common", new[] { "ui/far" }),
                new KeyValuePair<string, string[]>("ui/far", new[] { "ui/table-only" }),
            }))),
        }, oneBundle: false, encrypt: false, hasAbc: true);
        AtomicFile.WriteAllBytes(Path.Combine(AppDir, BibConf.ResAbcName), AbcPackWriter.Bundle(Asset(Code, false)));
        QvVersionConfig.IsUnderMark = true;
        // Init runs before LoadDeps, so the pack's lists are there when the dependency manager
        // looks for cycles.
        Abc.Init(true);
        QvResDepManager.Singleton.LoadDeps();

        // The table's ui/common -> ui/far meets the pack's ui/far -> ui/common, which hides the table's list of ui/far;
        // the walk starts at ui/common, so the pack's list gives way.
        Assert.Equal(new[] { "ui/far" }, QvResDepManager.Singleton.GetDependence("ui/common"));
        Assert.Empty(QvResDepManager.Singleton.GetDependence("ui/far")!);
        // The list is empty in the pack manager as well, so breaking the cycle is visible through
        // both managers.
        Assert.Empty(Abc.GetDependence("ui/far")!);
        Assert.Contains("dependency cycle: ui/far -> ui/common removed", Logged);
    }
}
