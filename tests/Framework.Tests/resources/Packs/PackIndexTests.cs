/*
 * Checks that the built-in pack's index is read correctly and that QvBibManager serves bundles by
 * it. A pack either keeps its members in one file, found through offsetMap, or as separate files,
 * found through nameMap, and may be encrypted in both forms. Tests write the pack into AppDir and
 * then touch the managers, which read the index from there. Well-formed packs come from
 * StandardPack or BuiltInPack.Write, while IndexBundle and the garbled test write the index fields
 * by hand to reach values such as a negative offset. A bundle's payload is its own name, so a load
 * that hit the wrong member would show.
 */
using Base;
using Base.Resource;
using Engine;
using Pack;

namespace Framework.Tests.Resources;

public class PackIndexTests : ResourceTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets its own routine manager
    /// before it loads anything asynchronously.
    /// </summary>
    public PackIndexTests() => AddRoutineManager();

    /// <summary>
    /// Looked up on each use instead of being kept in a field, so that the manager is first touched
    /// after the test has written its pack.
    /// </summary>
    QvBibManager Bib => QvBibManager.Singleton;

    /// <summary>
    /// Four members: a plain one, its "en/" counterpart, one whose name ends in .bytes, and one at
    /// the end of the list, whose offset is wrong if the length of an earlier member is.
    /// </summary>
    void StandardPack(bool oneBundle, bool encrypt) =>
        WritePack(oneBundle, encrypt, ("ui/main.9", TextBundle("ui/main.9")), ("en/ui/main.9", TextBundle("en/ui/main.9")),
            ("ds_pkg_711_.bytes", TextBundle("ds_pkg_711_.bytes")), ("z/last.9", TextBundle("z/last.9")));

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Every_mode_serves_its_members(bool oneBundle, bool encrypt)
    {
        StandardPack(oneBundle, encrypt);
        Assert.True(Bib.Contains("ui/main"));
        Assert.True(Bib.Contains("ui/main.9"));
        Assert.True(Bib.Contains("en/ui/main"));
        Assert.False(Bib.Contains("ui/other"));
        Assert.Equal(encrypt, Bib.doEncrypt);
        // Just one of the two maps is filled: offsets for members inside one file, file names for
        // members of their own.
        Assert.Equal(oneBundle ? 4 : 0, Bib.offsetMap.Count);
        Assert.Equal(oneBundle ? 0 : 4, Bib.nameMap.Count);
        Assert.Equal(QvPathUtil.GetMd5(TextBundle("z/last.9")), QvABManager.Singleton.buildInMD5Map["z/last.9"]);
        Assert.Equal("z/last.9", PayloadOf(Bib.LoadBundle("z/last")));

        // The callback gets the name as the caller wrote it, "ui/main", while the payload shows
        // the full member name, "ui/main.9".
        string? got = null, asked = null;
        Bib.LoadBundleAsync("ui/main", (n, b) => (asked, got) = (n, PayloadOf(b)), ResPriority.Async);
        PumpUntil(() => got != null);
        Assert.Equal(("ui/main", "ui/main.9"), (asked, got));
        Assert.Equal(0, Bib.NowRoutineNum);
        // Two bundles have been loaded by now, z/last and ui/main, yet they share a single open
        // file.
        if (encrypt && oneBundle) Assert.Equal(1, BundleStreamExtension.QvBibEncryptFileStream.SharedFileCount);
        Assert.Empty(FrameworkErrors);
    }

    [Fact]
    public void Language_variants_load_from_their_folder_but_contains_applies_none()
    {
        WritePack(true, true, ("en/ui/main.9", TextBundle("en/ui/main.9")));
        QvResDepManager.Singleton.AddLanguageVariants(new[] { "ui/main" }, new[] { "en" });
        QvPathUtil.resLanguage = "en";
        Assert.Equal("en/ui/main.9", PayloadOf(Bib.LoadBundle("ui/main")));
        // Contains takes the name literally. The pack holds only the "en/" member, so the plain
        // name is absent here although LoadBundle has just resolved it through the language.
        Assert.False(Bib.Contains("ui/main"));
        Assert.True(Bib.Contains("en/ui/main"));
    }

    [Fact]
    public void Unknown_names_answer_at_once_with_null_and_start_nothing()
    {
        StandardPack(true, false);
        var got = new List<string>();
        Bib.LoadBundleAsync("nope", (n, b) => got.Add(n + ":" + (b == null)), ResPriority.Frame);
        // Checked without running a frame: the callback has already been called with null inside
        // LoadBundleAsync.
        Assert.Equal(new[] { "nope:True" }, got);
        Assert.Equal(0, Bib.NowRoutineNum);
        Assert.Null(Bib.LoadBundle("nope"));
    }

    [Fact]
    public void A_completed_request_without_callback_is_logged_under_its_full_name()
    {
        StandardPack(true, true);
        Bib.LoadBundleAsync("ui/main", null, ResPriority.Async);
        PumpUntil(() => Bib.NowRoutineNum == 0);
        // The request was made as "ui/main", but the message carries the resolved name with its
        // extension.
        Assert.Contains("BibManagerload the ab file with no callbacks：ui/main.9", FrameworkErrors);
    }

    [Fact]
    public void A_second_init_is_refused_and_reset_keeps_the_md5s()
    {
        StandardPack(true, true);
        QvDebuger.SetWorking();
        var md5 = QvABManager.Singleton.buildInMD5Map;
        Assert.Equal(4, md5.Count);
        // A map that differs from the pack's, so that adopting it would show: "x" would be found
        // and "ui/main" would be gone.
        Bib.Init(false, new Dictionary<string, string> { ["x.9"] = "x.bytes" });
        Assert.Contains(QvDebuger.PendingEntries, e => e.text == "bib manager has been initialized");
        Assert.True(Bib.Contains("ui/main"));
        Assert.False(Bib.Contains("x"));
        QvABManager.Singleton.Reset();
        Assert.Equal(md5, QvABManager.Singleton.buildInMD5Map);
        Assert.Equal("ui/main.9", PayloadOf(Bib.LoadBundle("ui/main")));
    }

    /// <summary>
    /// An absent pack is a normal state and not an error: lookups answer false or null, the MD5 map
    /// is empty and nothing is logged.
    /// </summary>
    [Fact]
    public void Without_a_pack_everything_is_empty()
    {
        Assert.False(Bib.Contains("ui/main"));
        Assert.Null(Bib.LoadBundle("ui/main"));
        Assert.Empty(QvABManager.Singleton.buildInMD5Map);
        Assert.Empty(FrameworkErrors);
    }

    /// <summary>An index written field by field, independently of the pipeline's writer.</summary>
    static byte[] IndexBundle(bool oneBundle, params (string name, string newName, string md5, int offset)[] members)
    {
        // The field order has to match the reader: a flag for one file, a second flag, the length
        // of the key, a third flag, the member count, and then name, new name, MD5 and offset for
        // each member. A key length of 0 means that no key bytes follow. Only the part of the
        // buffer that was filled goes into the bundle.
        var buf = new byte[1 << 16];
        int o = 0;
        XBuffer.WriteBool(oneBundle, buf, ref o);
        XBuffer.WriteBool(false, buf, ref o);
        XBuffer.WriteByte(0, buf, ref o);
        XBuffer.WriteBool(false, buf, ref o);
        XBuffer.WriteInt(members.Length, buf, ref o);
        foreach (var (name, newName, md5, offset) in members)
        {
            XBuffer.WriteString(name, buf, ref o);
            XBuffer.WriteString(newName, buf, ref o);
            XBuffer.WriteString(md5, buf, ref o);
            XBuffer.WriteInt(offset, buf, ref o);
        }
        return new BundleWriter(QvABManager.IndexAssetName).AddText(QvABManager.IndexAssetName, buf[..o]).ToArray();
    }

    [Fact]
    public void A_member_at_a_large_offset_is_found_in_64_bits()
    {
        // Offsets count from the end of the reserved head, BibConf.ResConfLength. This one still
        // fits an int, but the place in the file is 2,147,615,989, which is 132,342 more than
        // int.MaxValue, so a sum in 32 bits would turn negative.
        const int offset = 2_147_400_000;
        var member = TextBundle("far.9");
        var pack = BuiltInPack.PackPath(AppDir);
        using (var fs = new FileStream(pack, FileMode.Create))
        {
            fs.Write(IndexBundle(true, ("far.9", "", QvPathUtil.GetMd5(member), offset)));
            // A sparse file: the gap costs no disk.
            fs.Seek(offset + BibConf.ResConfLength, SeekOrigin.Begin);
            fs.Write(member);
        }
        Assert.True(Bib.Contains("far"));
        Assert.Equal(2_147_615_989L, Bib.offsetMap["far.9"]);
        Assert.Equal("far.9", PayloadOf(Bib.LoadBundle("far")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_negative_offset_drops_a_member_only_where_offsets_are_read(bool oneBundle)
    {
        var member = TextBundle("neg.9");
        var md5 = QvPathUtil.GetMd5(member);
        // With one file, the offset -5 takes "neg" out of the lookup and is logged. With separate
        // files the offset is not used, and the bundle is loaded from neg.bytes. The MD5 is kept
        // in both forms.
        AtomicFile.WriteAllBytes(BuiltInPack.PackPath(AppDir), IndexBundle(oneBundle, ("neg.9", "neg.bytes", md5, -5), ("ok.9", "ok.bytes", md5, 0)));
        AtomicFile.WriteAllBytes(Path.Combine(AppDir, "neg.bytes"), member);
        Assert.Equal(!oneBundle, Bib.Contains("neg"));
        Assert.Equal(oneBundle ? "<none>" : "neg.9", PayloadOf(Bib.LoadBundle("neg")));
        Assert.True(Bib.Contains("ok"));
        Assert.Equal(md5, QvABManager.Singleton.buildInMD5Map["neg.9"]);
        Assert.Equal(oneBundle, FrameworkErrors.Any(e => e.Contains("negative offset -5")));
    }

    [Fact]
    public void A_garbled_index_is_logged_keeps_what_was_read_and_serves_nothing()
    {
        var buf = new byte[400];
        int o = 0;
        XBuffer.WriteBool(true, buf, ref o);
        XBuffer.WriteBool(false, buf, ref o);
        XBuffer.WriteByte(0, buf, ref o);
        XBuffer.WriteBool(false, buf, ref o);
        XBuffer.WriteInt(int.MaxValue, buf, ref o); // far more members than follow
        XBuffer.WriteString("a.9", buf, ref o);
        XBuffer.WriteString("", buf, ref o);
        XBuffer.WriteString("AAAA", buf, ref o);
        XBuffer.WriteInt(0, buf, ref o);
        XBuffer.WriteShort(30000, buf, ref o); // a name that runs past the end
        // The buffer is cut five bytes after the length of 30000, so the second name cannot be
        // read. By then "a.9" has been read in full, which leaves its MD5 in the map, but the
        // manager serves no member of a broken index.
        AtomicFile.WriteAllBytes(BuiltInPack.PackPath(AppDir),
            new BundleWriter(QvABManager.IndexAssetName).AddText(QvABManager.IndexAssetName, buf[..(o + 5)]).ToArray());
        Assert.False(Bib.Contains("a"));
        Assert.Equal("AAAA", QvABManager.Singleton.buildInMD5Map["a.9"]);
        Assert.Single(QvABManager.Singleton.buildInMD5Map);
        Assert.Single(FrameworkErrors);
    }

    [Fact]
    public void Scrambled_index_reads_only_after_unscrambling()
    {
        StandardPack(true, true);
        var index = BuiltInPack.ReadIndex(BuiltInPack.PackPath(AppDir));
        Assert.True(index.Encrypt);
        // The raw index bytes after the key are not the plain fields.
        var raw = Bundle.LoadFromFile(BuiltInPack.PackPath(AppDir))!;
        var bytes = raw.LoadAsset<TextResource>(QvABManager.IndexAssetName)!.Bytes;
        // The bytes are already in hand, and the bundle is closed before the manager opens the
        // same pack at the end of the test.
        raw.Unload(true);
        // The third byte is the key's length and the key follows it. With a length of 12, the
        // scrambled fields start at byte 15.
        int keyLen = bytes[2];
        Assert.InRange(keyLen, 10, 19);
        var afterKey = bytes.AsSpan(3 + keyLen).ToArray();
        // Skips the flag after the key, so the next int is where the member count 4 would stand if
        // the fields were plain.
        int o = 1;
        Assert.NotEqual(4, XBuffer.ReadInt(afterKey, ref o));
        Assert.Equal(4, index.Members.Count);
        Assert.True(Bib.Contains("z/last"));
    }

    [Fact]
    public void Pipeline_output_is_deterministic_and_members_extract_whole()
    {
        foreach (var (one, enc) in new[] { (true, true), (true, false), (false, true), (false, false) })
        {
            var a = Path.Combine(DataDir, $"a{one}{enc}");
            var b = Path.Combine(DataDir, $"b{one}{enc}");
            var members = new[] { new PackMember("ui/main.9", TextBundle("ui/main.9")), new PackMember("x.bytes", TextBundle("x.bytes", new string('q', 5000))) };
            BuiltInPack.Write(a, members, one, enc);
            // The members go in reversed, so equal output shows that their order does not matter
            // and, in the encrypted modes, that the key comes out the same as well.
            BuiltInPack.Write(b, members.Reverse(), one, enc);
            var filesA = Directory.GetFiles(a).Select(Path.GetFileName).OrderBy(f => f).ToArray();
            Assert.Equal(filesA, Directory.GetFiles(b).Select(Path.GetFileName).OrderBy(f => f).ToArray());
            foreach (var f in filesA) Assert.Equal(File.ReadAllBytes(Path.Combine(a, f!)), File.ReadAllBytes(Path.Combine(b, f!)));
            Assert.Equal(TextBundle("ui/main.9"), BuiltInPack.Extract(a, "ui/main.9"));
            Assert.Equal(members[1].Bundle, BuiltInPack.Extract(a, "x.bytes"));
            // Holds for separate files too: the pack file has at least the size of the reserved
            // head even when no member lies behind it.
            Assert.True(new FileInfo(BuiltInPack.PackPath(a)).Length >= BibConf.ResConfLength);
        }
    }
}
