/*
 * Checks how QvResDepManager builds its dependency and language lists from one packed table and
 * the downloaded overlays laid over it. Each test prepares tables through Packed and Overlay,
 * calls LoadDeps and reads the result back, mostly through Of. The manager, the path settings and
 * the force manager are shared static state, so files and registrations have to be in place before
 * LoadDeps runs. The tests cover merge order, cleaning of lists, corrupt tables and the conditions
 * under which a language variant applies.
 */
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;
using Pack;

namespace Framework.Tests.Resources;

public class ResDepManagerTests : ResourceTest
{
    public ResDepManagerTests()
    {
        AddRoutineManager();
        QvPathUtil.ByteCode = "4816";
        QvDebuger.SetWorking();
    }

    static QvResDepManager Deps => QvResDepManager.Singleton;

    static KeyValuePair<string, string[]> L(string res, params string[] deps) => new(res, deps);

    static byte[] Table(params KeyValuePair<string, string[]>[] lists) => DepTableWriter.Write(lists);

    /// <summary>
    /// A null table leaves its member out of the pack, which differs from a table with no entries:
    /// the last test relies on a pack that has no language member.
    /// </summary>
    void Packed(byte[]? deps, byte[]? languages = null)
    {
        var members = new List<(string, byte[])>();
        if (deps != null) members.Add((QvPathUtil.BuildinDepConfName, TableBundle(QvPathUtil.BuildinDepConfName, deps)));
        if (languages != null) members.Add((QvPathUtil.LanguageConfName, TableBundle(QvPathUtil.LanguageConfName, languages)));
        WritePack(true, true, members.ToArray());
    }

    /// <summary>
    /// The zipped table is stored before its name and version are registered. Nothing here merges
    /// it, so callers still have to run LoadDeps.
    /// </summary>
    void Overlay(string file, int version, byte[] table)
    {
        AtomicFile.WriteAllBytes(QvPathUtil.GetForceABPath(file)!, Zipped(file, table));
        QvForceManager.Singleton.AddUpdateFile(file, version);
    }

    /// <summary>
    /// Keeps two cases apart: "null" means the name has no entry, an empty string means it has an
    /// entry without dependencies. A list such as b and c gives "b,c" in stored order.
    /// </summary>
    static string Of(string res) => Deps.GetDependence(res) is { } d ? string.Join(",", d) : "null";

    [Fact]
    public void Overlays_lay_over_the_packed_table_in_version_order()
    {
        // The packed table written field by field, independently of the pipeline's writer.
        var buf = new byte[256];
        int o = 0;
        // The layout is an int count of entries, then for each entry its name, a short count and
        // that many names. Here a has two dependencies, b and c, and d has none.
        XBuffer.WriteInt(2, buf, ref o);
        XBuffer.WriteString("a", buf, ref o);
        XBuffer.WriteShort(2, buf, ref o);
        XBuffer.WriteString("b", buf, ref o);
        XBuffer.WriteString("c", buf, ref o);
        XBuffer.WriteString("d", buf, ref o);
        XBuffer.WriteShort(0, buf, ref o);
        // WriteInt and its siblings advance o, so the slice ends at the last written byte. The
        // rest of the 256-byte buffer would count as bytes after the last entry, which makes a
        // table corrupt.
        Packed(buf[..o]);
        Assert.Equal("null", Of("a"));

        Deps.LoadDeps();
        Assert.Equal("b,c", Of("a"));
        Assert.Equal("", Of("d"));
        // b is only named as a dependency and has no entry of its own, so the answer is "null" and
        // not an empty list.
        Assert.Equal("null", Of("b"));

        // Registered as 5, 3, 4 on purpose: a must end as "five" although version 3 is added
        // later. An overlay entry replaces the whole list, so a does not become "b,c,five".
        Overlay("5.dbytes", 5, Table(L("a", "five")));
        Overlay("3.dbytes", 3, Table(L("a", "three"), L("d", "c")));
        Overlay("4.dbytes", 4, Table(L("e")));
        Deps.LoadDeps();
        Assert.Equal("five", Of("a"));
        Assert.Equal("c", Of("d"));
        Assert.Equal("", Of("e"));

        // A forced reload reads the packed table again before the overlays.
        Deps.LoadDeps(true);
        // If the packed table ended up on top after the reload, this would be "b,c" again.
        Assert.Equal("five", Of("a"));
        Assert.DoesNotContain(Logged, l => l.Contains("corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void Repeated_and_self_dependencies_are_dropped_and_cycles_broken()
    {
        // For a, the self reference and the second b and c go, which leaves "b,c". Together with x
        // -> x that makes the 2 repeated and 2 self dependencies in the log line below.
        Packed(Table(L("a", "b", "a", "c", "b", "c"), L("b", "c"), L("c", "d"), L("d", "b"), L("x", "x")));
        Deps.LoadDeps();
        Assert.Equal("b,c", Of("a"));
        Assert.Equal("", Of("x"));
        // b -> c -> d -> b: the dependency that closes the cycle goes.
        Assert.Equal("c", Of("b"));
        Assert.Equal("d", Of("c"));
        Assert.Equal("", Of("d"));
        Assert.Contains("dependency cycle: d -> b removed", Logged);
        Assert.Contains(Logged, l => l.StartsWith("dependency table dc_pkg_711_.bytes: dropped 2 repeated and 2 self", StringComparison.Ordinal));
        AssertEveryWalkEnds();
    }

    [Fact]
    public void A_chain_of_any_length_is_checked_without_recursion()
    {
        const int n = 200_000;
        var lists = new KeyValuePair<string, string[]>[n];
        // The modulo links the last name back to r0, so all 200,000 names form one ring. A check
        // that recursed once per link would risk a stack overflow, which .NET cannot catch.
        for (int i = 0; i < n; i++) lists[i] = L("r" + i, "r" + ((i + 1) % n));
        Packed(Table(lists));
        Deps.LoadDeps();
        Assert.Equal("", Of("r" + (n - 1)));
        Assert.Equal("r1", Of("r0"));
        Assert.Contains("dependency cycle: r199999 -> r0 removed", Logged);
    }

    /// <summary>Follows every list from every name the way a load would; each walk must end.</summary>
    static void AssertEveryWalkEnds()
    {
        foreach (var start in new[] { "a", "b", "c", "d", "x" })
        {
            var onPath = new HashSet<string>();
            void Walk(string r)
            {
                // onPath holds only the names between the start and here, because each is removed
                // on the way back. Reaching c both through a -> b -> c and through a -> c is
                // therefore no cycle.
                Assert.True(onPath.Add(r), "cycle through " + r);
                foreach (var d in Deps.GetDependence(r) ?? Array.Empty<string>()) Walk(d);
                onPath.Remove(r);
            }
            Walk(start);
        }
    }

    /// <summary>
    /// Numbers are big-endian: four bytes for the entry count, two for a name length, two for a
    /// dependency count. The bytes 0x80, 0 thus read as -32768 dependencies, and 0xFF, 0xFE as a
    /// name length of -2.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptTables => new()
    {
        { "cut short", DepTableWriter.Write(new[] { L("a", "b", "c") })[..^1] },
        { "count past the end", new byte[] { 0, 0, 0, 9, 0, 1, (byte)'a', 0, 0 } },
        { "negative count", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF } },
        { "negative dependency count", new byte[] { 0, 0, 0, 1, 0, 1, (byte)'a', 0x80, 0 } },
        { "negative name length", new byte[] { 0, 0, 0, 1, 0xFF, 0xFE, 0, 0 } },
        { "bytes after the last entry", new byte[] { 0, 0, 0, 1, 0, 1, (byte)'a', 0, 0, 7 } },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(CorruptTables))]
    public void A_corrupt_overlay_is_logged_and_skipped_as_a_whole(string what, byte[] table)
    {
        Packed(Table(L("a", "b")));
        Overlay("2.dbytes", 2, Table(L("a", "two")));
        Overlay("3.dbytes", 3, table);
        Deps.LoadDeps();
        // The case with a stray last byte holds a complete entry for a with no dependencies. Still
        // getting "two" shows that entries read before the error are not merged either.
        Assert.Equal("two", Of("a"));
        Assert.True(Logged.Any(l => l.StartsWith("dependency table 3.dbytes is corrupt and skipped", StringComparison.Ordinal)), what);
        // The reader itself throws; it is the manager that turns this into a log line and goes on.
        Assert.Throws<InvalidDataException>(() => DepTable.Read(table, new NameTable()));
    }

    [Fact]
    public void A_corrupt_packed_table_leaves_only_the_overlays()
    {
        // The count announces two entries, but the bytes end right after the name of the first.
        Packed(new byte[] { 0, 0, 0, 2, 0, 1, (byte)'a' });
        Overlay("1.dbytes", 1, Table(L("z", "y")));
        Deps.LoadDeps();
        Assert.Equal("null", Of("a"));
        Assert.Equal("y", Of("z"));
        Assert.Contains(Logged, l => l.StartsWith("dependency table dc_pkg_711_.bytes is corrupt and skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void Language_variants_apply_to_a_listed_language_other_than_the_default_and_never_in_review_mode()
    {
        Packed(Table(), LanguageTableWriter.Write(new[] { "ui/main" }, new[] { "english", "korean" }));
        Overlay("1.lgbytes", 1, LanguageTableWriter.Write(new[] { "ui/extra" }, null));
        QvForceManager.Singleton.AddUpdateLanguage("thai");
        QvPathUtil.resLanguage = "korean";
        // The lists are still empty before LoadDeps, so no variant applies although the language
        // is already set.
        Assert.False(Deps.IsDefLanguage("ui/main"));

        Deps.LoadDeps();
        // True here means that the language variant is to be used: the resource is listed, the
        // current language is listed and it is not the default.
        Assert.True(Deps.IsDefLanguage("ui/main"));
        Assert.True(Deps.IsDefLanguage("ui/extra"));
        Assert.False(Deps.IsDefLanguage("ui/other"));
        Assert.True(Deps.HasLanguage("thai"));
        Assert.False(Deps.HasLanguage("german"));

        // The table names the default as the device's language list does; the folder is its lower-case form.
        QvLanguageConfig.DefaultLanguage = "Korean";
        Assert.False(Deps.IsDefLanguage("ui/main"));
        QvLanguageConfig.DefaultLanguage = "English";
        Assert.True(Deps.IsDefLanguage("ui/main"));
        QvPathUtil.resLanguage = "german";
        Assert.False(Deps.IsDefLanguage("ui/main"));
        // Back to the combination that gave true above, so that only the flag on the next line can
        // turn the answer to false.
        QvPathUtil.resLanguage = "korean";
        QvVersionConfig.IsUnderMark = true;
        Assert.False(Deps.IsDefLanguage("ui/main"));
    }

    [Fact]
    public void Without_a_packed_language_table_the_downloaded_languages_are_not_listed()
    {
        // No language table is packed, so the registration of "thai", which counted in the test
        // above, has no effect.
        Packed(Table());
        QvForceManager.Singleton.AddUpdateLanguage("thai");
        Deps.LoadDeps();
        Assert.False(Deps.HasLanguage("thai"));
    }
}
