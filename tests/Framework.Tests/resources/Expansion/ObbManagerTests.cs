/*
 * Tests QvObbManager, which serves bundles out of one expansion file by means of an index in the
 * file's header. Build makes such files in memory; Configure stores one in the app package, names
 * it in the build settings and mounts the package, after which the manager is asked for versions
 * and bundles. Damaged files come from small helpers that patch bytes in place, and Resealed
 * renews the check value where a test wants to get past that check. The manager is static, so a
 * test configures it before its first query.
 */
using System.Buffers.Binary;
using System.Text;
using Base;
using Base.Resource;
using Engine;
using Pack;

namespace Framework.Tests.Resources;

public class ObbManagerTests : ResourceTest
{
    public ObbManagerTests()
    {
        AddRoutineManager();
        QvDebuger.SetWorking();
    }

    static QvObbManager Obb => QvObbManager.Singleton;

    string ObbPath => Path.Combine(AppDir, "main.obb");

    /// <summary>
    /// The payload of each bundle is its own entry name, so the text read back tells which entry
    /// was really loaded.
    /// </summary>
    static byte[] Build(params (string name, int version)[] entries) =>
        ObbFileWriter.Write(entries.Select(e => new ObbFileWriter.Entry(e.name, e.version, TextBundle(e.name))).ToList(), ObbFile.DefaultCheck);

    /// <summary>
    /// Shared by the tests, while the damage helpers change their array in place. Anything that
    /// alters the file has to work on a clone.
    /// </summary>
    static readonly byte[] Standard = Build(("ui/main.9", 5), ("en/ui/main.9", 7));

    /// <summary>Points the build settings at an expansion file in the app package.</summary>
    void Configure(byte[] file, string? check = null)
    {
        AtomicFile.WriteAllBytes(ObbPath, file);
        // Without a check argument the setting is left out and the default text applies, the one
        // Build uses. Both files are written before the mount so that it finds them complete.
        var settings = $"{{\"{QvObbManager.ExpansionFileSetting}\": \"main.obb\"" + (check != null ? $", \"{ObbFile.CheckSetting}\": \"{check}\"" : "") + "}";
        AtomicFile.WriteAllText(Path.Combine(AppDir, AppPackage.BuildSettingsFile), settings);
        AppPackage.Mount(AppDir);
    }

    /// <summary>Writes the header's check value again after a change, as a builder would.</summary>
    static byte[] Resealed(byte[] file)
    {
        // The first four bytes hold the header length, and the check value covers that many bytes.
        // It has to be the last change to a header. The 2 added to the offset skips the length
        // prefix of the stored string.
        int length = BinaryPrimitives.ReadInt32BigEndian(file);
        Encoding.ASCII.GetBytes(ObbFile.CheckValue(file.AsSpan(0, length), ObbFile.DefaultCheck), file.AsSpan(ObbFile.CheckOffset + 2));
        return file;
    }

    [Fact]
    public void Without_a_configured_file_it_is_inert_and_touches_nothing()
    {
        // The file is there, but no setting names it, so the manager must neither find it nor log
        // anything.
        AtomicFile.WriteAllBytes(ObbPath, Standard);
        Assert.Equal(-1, Obb.GetVersion("ui/main"));
        Assert.Null(Obb.LoadBundle("ui/main", 0));
        Assert.Equal("", Obb.ObbFilePath);
        Assert.Empty(Logged);
    }

    [Fact]
    public void The_index_serves_versions_and_loads_in_place()
    {
        Configure(Standard);
        Assert.Equal(5, Obb.GetVersion("ui/main"));
        // The suffix is optional in a query, and a name that is not in the index gives -1.
        Assert.Equal(5, Obb.GetVersion("ui/main.9"));
        Assert.Equal(7, Obb.GetVersion("en/ui/main"));
        Assert.Equal(-1, Obb.GetVersion("ui/other"));
        Assert.Contains("obbFilePath:" + ObbPath, Logged);

        var got = new List<string>();
        Obb.LoadBundleAsync("ui/main", 5, (n, b) => { got.Add(n + "=" + PayloadOf(b)); b?.Unload(true); }, ResPriority.Async);
        // Queued only: the callback waits for frames to be pumped, while the routine is already
        // counted.
        Assert.Empty(got);
        Assert.Equal(1, Obb.NowRoutineNum);
        PumpUntil(() => got.Count == 1);
        Assert.Equal("ui/main=ui/main.9", got[0]);

        // Too old a version in the file: null at once, nothing queued.
        Obb.LoadBundleAsync("ui/main", 6, (n, b) => got.Add(n + "=" + PayloadOf(b)), ResPriority.Async);
        Assert.Equal("ui/main=<none>", got[1]);
        Assert.Equal(0, Obb.NowRoutineNum);
        Assert.Empty(FrameworkErrors);
    }

    [Fact]
    public void A_variant_is_looked_up_under_its_language_folder_and_the_caller_gets_its_own_name()
    {
        Configure(Standard);
        QvResDepManager.Singleton.AddLanguageVariants(new[] { "ui/main" }, new[] { "en" });
        QvPathUtil.resLanguage = "en";
        string? got = null;
        // Only the entry under "en" has version 7; the plain one has 5 and would be too old. A
        // loaded bundle therefore proves that the variant was looked up, while the callback still
        // gets the name that was asked for.
        Obb.LoadBundleAsync("ui/main", 7, (n, b) => got = n + "=" + PayloadOf(b), ResPriority.Frame);
        PumpUntil(() => got != null);
        Assert.Equal("ui/main=en/ui/main.9", got);
    }

    [Fact]
    public void A_sync_request_takes_a_pending_load_over_and_completes_it_once()
    {
        Configure(Standard);
        var got = new List<string>();
        Obb.LoadBundleAsync("ui/main", 5, (n, b) => got.Add("queued " + PayloadOf(b)), ResPriority.Async);
        // The sync call finishes the queued load on the spot: the earlier listener is answered
        // first, then its own.
        Obb.LoadBundle("ui/main", 5, (n, b) => got.Add("sync " + PayloadOf(b)));
        Assert.Equal(new[] { "queued ui/main.9", "sync ui/main.9" }, got);
        // Lets the routine that was taken over run out, to show that it does not answer its
        // listener a second time.
        PumpUntil(() => Obb.NowRoutineNum == 0);
        Assert.Equal(2, got.Count);
        Assert.Empty(FrameworkErrors);
    }

    /// <summary>Damages a valid file in one way; the error the client must log.</summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadHeaders => new()
    {
        { "shorter than four bytes", f => f[..3], "obb文件异常，stream.Length < intLength" },
        { "header longer than the file", f => f[..60], "obb文件异常，stream.Length < length" },
        { "header shorter than its fixed part", f => WithLength(f, 20), "obb文件异常，header length 20 outside" },
        { "negative header length", f => WithLength(f, -8), "obb文件异常，header length -8 outside" },
        { "header past the cap", f => WithLength(f.Concat(new byte[ObbFile.MaxHeaderLength + 16 - f.Length]).ToArray(), ObbFile.MaxHeaderLength + 8), "obb文件异常，header length" },
        { "lower-case check value", f => LowerCheck(f), "obb文件异常，校验失败" },
        { "one flipped index byte", f => { f[60] ^= 1; return f; }, "obb文件异常，校验失败" },
        { "entry count past the header", f => Resealed(Patch(f, 4 + 34 + 2 + 8, 500)), "obb文件异常，entry count 500" },
    };

    /// <summary>
    /// Overwrites the header length in the first four bytes and leaves the file's real size as it
    /// is.
    /// </summary>
    static byte[] WithLength(byte[] f, int length)
    {
        BinaryPrimitives.WriteInt32BigEndian(f, length);
        return f;
    }

    /// <summary>
    /// Leaves the check value stale. The case with 500 entries is therefore resealed to reach the
    /// test of the count, while the flipped byte is not and fails at the check value.
    /// </summary>
    static byte[] Patch(byte[] f, int at, int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(at), value);
        return f;
    }

    static byte[] LowerCheck(byte[] f)
    {
        var check = Encoding.ASCII.GetString(f, ObbFile.CheckOffset + 2, ObbFile.CheckLength);
        // A check value without letters would stay the same in lower case, and the file would then
        // still be valid. This guards the test against passing bytes that were never damaged.
        Assert.NotEqual(check, check.ToLowerInvariant());
        Encoding.ASCII.GetBytes(check.ToLowerInvariant(), f.AsSpan(ObbFile.CheckOffset + 2));
        return f;
    }

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void A_bad_header_leaves_an_empty_index(string what, Func<byte[], byte[]> damage, string error)
    {
        Configure(damage((byte[])Standard.Clone()));
        Assert.Equal(-1, Obb.GetVersion("ui/main"));
        Assert.Null(Obb.LoadBundle("ui/main", 0));
        Assert.True(Logged.Any(l => l.StartsWith(error, StringComparison.Ordinal)), what + ": " + string.Join(" | ", Logged));
        // Reading the header directly reports the damage through Valid and an empty list and does
        // not throw.
        var dumped = ObbFile.ReadHeader(new MemoryStream(File.ReadAllBytes(ObbPath)), ObbFile.DefaultCheck);
        Assert.False(dumped.Valid);
        Assert.Empty(dumped.Entries);
    }

    [Fact]
    public void Another_build_check_text_refuses_the_file()
    {
        // The file is intact; only the text configured here differs from the one it was built
        // with, and that alone refuses the whole index.
        Configure(Standard, check: "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345");
        Assert.Equal(-1, Obb.GetVersion("ui/main"));
        Assert.Contains("obb文件异常，校验失败", Logged);
    }

    [Fact]
    public void Entries_whose_offset_lies_outside_the_bundles_are_skipped()
    {
        var file = Build(("a.9", 1), ("b.9", 2), ("c.9", 3));
        // Parsed before the patches below, so it keeps the true offsets for the comparison at the
        // end.
        var header = ObbFile.ReadHeader(new MemoryStream(file), ObbFile.DefaultCheck);
        // Entry offsets are the last int32 of each entry: point b past the end and c into the header.
        int firstOffsetField = ObbFile.FixedLength + (2 + 3 + 4);
        // Every name here has three characters, so an entry takes 2 + 3 + 4 + 4 = 13 bytes. The
        // offset field of b lies 13 bytes after that of a, and that of c 26 bytes after it.
        Patch(file, firstOffsetField + 4 + 2 + 3 + 4, file.Length + 10);
        Patch(file, firstOffsetField + 2 * (4 + 2 + 3 + 4), 10);
        // Without a new check value the whole file would be refused, and a would be lost along
        // with b and c.
        Configure(Resealed(file));
        Assert.Equal(1, Obb.GetVersion("a"));
        Assert.Equal(-1, Obb.GetVersion("b"));
        Assert.Equal(-1, Obb.GetVersion("c"));
        Assert.Equal("a.9", PayloadOf(Obb.LoadBundle("a", 1)));
        // The first bundle starts right behind the header, so offsets count from the start of the
        // file.
        Assert.Equal(header.Length, header.Entries[0].Offset);
        Assert.Contains(Logged, l => l.StartsWith("obb entry b.9 at offset", StringComparison.Ordinal));
    }

    [Fact]
    public void On_request_the_file_is_found_in_the_hosts_expansion_folder()
    {
        var storage = Path.Combine(DataDir, "storage");
        var host = new DesktopHostPlatform();
        // Captured by the handler below, so a later change to this variable changes what the host
        // answers.
        string state = "mounted";
        // The host calls the search needs are faked one by one. The version code is 42 only for
        // the right package name and 0 otherwise, so a query with a wrong name would lead to a
        // different file name.
        host.RegisterStatic("android.os.Environment", "getExternalStorageState", _ => state)
            .RegisterStatic("android.os.Environment", "getExternalStorageDirectory", _ => new HostObject("java.io.File").SetField("path", storage))
            .RegisterMethod("java.io.File", "getPath", (o, _) => storage)
            .RegisterMethod(DesktopHostPlatform.ActivityClass, "getPackageName", (_, _) => "com.vuxa.battle")
            .RegisterMethod(DesktopHostPlatform.ActivityClass, "getPackageManager", (_, _) => new HostObject("android.content.pm.PackageManager"))
            .RegisterMethod("android.content.pm.PackageManager", "getPackageInfo", (_, args) =>
                new HostObject("android.content.pm.PackageInfo").SetField("versionCode", args[0] as string == "com.vuxa.battle" ? 42 : 0));
        HostBridge.Install(host);
        // This setting names no file; it tells the manager to work out the path from the host's
        // answers.
        AtomicFile.WriteAllText(Path.Combine(AppDir, AppPackage.BuildSettingsFile), $"{{\"{QvObbManager.ExpansionFromHostSetting}\": true}}");
        AppPackage.Mount(AppDir);
        // The file name carries the version code and the package name, and the folder repeats the
        // package name.
        var expected = storage + "/Android/obb/com.vuxa.battle/main.42.com.vuxa.battle.obb";
        AtomicFile.WriteAllBytes(expected, Standard);

        Assert.Equal(5, Obb.GetVersion("ui/main"));
        Assert.Equal(expected, Obb.ObbFilePath);

        // Drops what was found so far, so that the next query asks the host again and sees the new
        // state.
        QvObbManager.ResetStatics();
        state = "removed";
        Assert.Equal(-1, Obb.GetVersion("ui/main"));
        // A search that found no usable storage gives "none", unlike the empty path when nothing
        // is configured.
        Assert.Equal("none", Obb.ObbFilePath);
        Assert.Contains("obb getExternalStorageState>,removed", Logged);
    }
}
