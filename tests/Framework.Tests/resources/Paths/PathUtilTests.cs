/*
 * Checks how QvPathUtil turns resource names into paths and how it reads, unzips and clears what
 * lies there. A name passes through a suffix rule and a language rule before it is joined to the
 * forced, back or built-in folder, and a lookup takes the forced copy first, then the back copy,
 * then the built-in one. The tests change shared static state such as resLanguage, ByteCode and
 * the stored settings, so a test sets the values it depends on before it calls. Zip reading is
 * checked against the command-line zip tools, which must be installed where the tests run.
 */
using System.Diagnostics;
using Base.Resource;
using Engine;
using Pack;

namespace Framework.Tests.Resources;

public class PathUtilTests : ResourceTest
{
    [Fact]
    public void Fresh_install_stores_the_per_install_names_and_keeps_them()
    {
        var expected = new (Func<string> get, string key, string name)[]
        {
            (() => BibConf.DirConfig, "BibConf_config", "p10h0"),
            (() => BibConf.DirForceAB, "BibConf_forceAB", "w1o7qaw"),
            (() => BibConf.DirBackAB, "BibConf_backAB", "u4ry2addxy"),
            (() => BibConf.DirWWWCache, "BibConf_wwwCache", "a19t0uzes0"),
            (() => BibConf.DirLog, "BibConf_logs", "v36lo"),
        };
        foreach (var (get, key, name) in expected)
        {
            // The getter runs before the stored value is read, because on a fresh install it is
            // the first read that picks a name and saves it.
            Assert.Equal(name, get());
            Assert.Equal(name, Settings.GetString(key));
        }
        // Reads the settings file itself, so a name held only in memory would fail here.
        Assert.Contains("p10h0", File.ReadAllText(Settings.FilePath!));
        // A later start keeps what was stored, whatever this build's names are.
        Settings.SetString("BibConf_config", "older1");
        // The getter follows the setting at once, so the folder name may not be cached from the
        // reads above.
        Assert.Equal("older1", BibConf.DirConfig);
        Assert.Equal(DataDir + "/older1/", QvPathUtil.GetConfigPath());
    }

    [Fact]
    public void An_install_with_the_plain_folders_uses_plain_names_for_all_five()
    {
        // Stored beforehand to show that the plain folders outrank a saved name: BibConf.DirBackAB
        // must give "ab" below, not "stored".
        Settings.SetString("BibConf_backAB", "stored");
        Directory.CreateDirectory(Path.Combine(DataDir, "config"));
        Directory.CreateDirectory(Path.Combine(DataDir, "force"));
        Assert.Equal(new[] { "config", "force", "ab", "98", "logs" },
            new[] { BibConf.DirConfig, BibConf.DirForceAB, BibConf.DirBackAB, BibConf.DirWWWCache, BibConf.DirLog });
    }

    /// <summary>
    /// A name without a dot gets ".9", and a dot in a folder part counts too, so "v1.2/ui/main"
    /// stays as it is. An empty or null name gives the bare folder.
    /// </summary>
    [Theory]
    [InlineData("ui/main", "", "ui/main.9")]
    [InlineData("x.bytes", "", "x.bytes")]
    [InlineData("v1.2/ui/main", "", "v1.2/ui/main")]
    [InlineData("ui/main", "en", "en/ui/main.9")]
    [InlineData("ui/other", "en", "ui/other.9")]
    [InlineData("ui/main", "fr", "ui/main.9")]
    [InlineData("", "en", "")]
    [InlineData(null, "", "")]
    public void Suffix_and_language_rules(string? name, string language, string rel)
    {
        // Registers an English variant for "ui/main" alone. That is why "ui/other" with "en", and
        // "ui/main" with "fr", get no language folder in the rows above.
        QvResDepManager.Singleton.AddLanguageVariants(new[] { "ui/main" }, new[] { "en" });
        QvPathUtil.resLanguage = language;
        Assert.Equal(QvPathUtil.abBackPath + rel, QvPathUtil.GetBackABPath(name));
        Assert.Equal(QvPathUtil.abforcepath + rel, QvPathUtil.GetForceABPath(name));
        Assert.Equal(AppDir + "/" + rel, QvPathUtil.GetABBuildinPath(name, true));
        Assert.Equal(DataDir + "/u4ry2addxy/", QvPathUtil.abBackPath);
    }

    [Fact]
    public void Built_in_path_without_suffix_check_and_server_path()
    {
        Assert.Equal(AppDir + "/ui/main", QvPathUtil.GetABBuildinPath("ui/main", false));
        Assert.Equal(new Uri(AppDir + "/ui/main.9").AbsoluteUri, QvPathUtil.GetWWWABBuildInPath("ui/main"));
        // The caller puts the language folder into the name here; the method appends the suffix to
        // the server address and name.
        Assert.Equal("http://h/12/en/a.9", QvPathUtil.GetServerPath("http://h/12/", "en/a"));
        Assert.Equal("http://h/x.bytes", QvPathUtil.GetServerPath("http://h/", "x.bytes"));
    }

    [Fact]
    public void Forced_copy_wins_over_back_copy_and_both_over_the_built_in_one()
    {
        Assert.False(QvPathUtil.IsInUpdateFolder("a"));
        Assert.Equal(AppDir + "/a.9", QvPathUtil.GetABPath("a", false));
        WriteUpdateFile(QvPathUtil.abBackPath, "a.9", TextBundle("a"));
        // The earlier False for the same name must not hide a copy written since.
        Assert.True(QvPathUtil.IsInUpdateFolder("a"));
        Assert.Equal(QvPathUtil.abBackPath + "a.9", QvPathUtil.GetABPath("a", false));
        WriteUpdateFile(QvPathUtil.abforcepath, "a.9", TextBundle("a"));
        Assert.Equal(QvPathUtil.abforcepath + "a.9", QvPathUtil.GetABPath("a", true));
        // A file found there is looked for again each time (a "no" is the answer that is remembered).
        File.Delete(QvPathUtil.abforcepath + "a.9");
        // Both copies have to go, as the back copy alone would still make the answer True.
        File.Delete(QvPathUtil.abBackPath + "a.9");
        Assert.False(QvPathUtil.IsInUpdateFolder("a"));
    }

    /// <summary>
    /// The rows cover rooted paths, parent and current folder parts, backslashes, a drive letter,
    /// empty parts and control characters.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../escape")]
    [InlineData("ui/../../escape")]
    [InlineData("ui\\main")]
    [InlineData("C:/x")]
    [InlineData("ui//main")]
    [InlineData("ui/main/")]
    [InlineData("./main")]
    [InlineData("ui/ma\nin")]
    [InlineData("ui/ma\0in")]
    public void Hostile_names_are_refused_everywhere(string name)
    {
        Assert.False(QvPathUtil.IsSafeName(name));
        Assert.Null(QvPathUtil.GetForceABPath(name));
        Assert.Null(QvPathUtil.GetBackABPath(name));
        Assert.Null(QvPathUtil.GetABBuildinPath(name, false));
        // A refused name gives null here instead of falling through to a built-in path.
        Assert.Null(QvPathUtil.GetABPath(name, false));
        Assert.False(QvPathUtil.IsInUpdateFolder(name));
        Assert.Null(QvPathUtil.GetServerPath("http://h/", name));
        Assert.Null(QvPathUtil.LoadBytes(name));
        Assert.NotEmpty(FrameworkErrors);
    }

    [Theory]
    [InlineData("../..")]
    [InlineData("en/../..")]
    [InlineData("en/us")]
    public void A_hostile_language_folder_is_refused(string language)
    {
        // The variant is registered under the bad language on purpose. Without it the language
        // would be ignored, as with "fr" above, and the refusal would not be reached.
        QvResDepManager.Singleton.AddLanguageVariants(new[] { "ui/main" }, new[] { language });
        QvPathUtil.resLanguage = language;
        Assert.Null(QvPathUtil.GetForceABPath("ui/main"));
        // This name has no variant, so the bad language never enters its path and it still
        // resolves.
        Assert.Equal(QvPathUtil.abforcepath + "ui/other.9", QvPathUtil.GetForceABPath("ui/other"));
    }

    [Fact]
    public void Clearing_empties_the_folders_and_never_follows_links()
    {
        QvPathUtil.InitPath();
        var outside = Path.Combine(DataDir, "outside");
        Directory.CreateDirectory(outside);
        AtomicFile.WriteAllText(Path.Combine(outside, "keep.txt"), "x");
        foreach (var f in new[] { QvPathUtil.UpdatedConfPath, QvPathUtil.ForceFileListOutPath, QvPathUtil.ForceFileTmpLoadedPath, QvPathUtil.BackLocalConfigPath })
            AtomicFile.WriteAllText(f, "x");
        WriteUpdateFile(QvPathUtil.abforcepath, "en/deep/a.9", TextBundle("a"));
        WriteUpdateFile(QvPathUtil.abBackPath, "b.9", TextBundle("b"));
        // A recursive delete that went through this link would remove keep.txt, which lies outside
        // the folders being cleared.
        Directory.CreateSymbolicLink(QvPathUtil.abforcepath + "link", outside);

        QvPathUtil.ClearForce();
        // The link itself must be gone as well, while the folder that held it stays.
        Assert.Empty(Directory.GetFileSystemEntries(QvPathUtil.abforcepath));
        Assert.True(Directory.Exists(QvPathUtil.abforcepath));
        Assert.False(File.Exists(QvPathUtil.UpdatedConfPath) || File.Exists(QvPathUtil.ForceFileListOutPath) || File.Exists(QvPathUtil.ForceFileTmpLoadedPath));
        // This file belongs to the back copies, so it survives ClearForce and goes with ClearBack.
        Assert.True(File.Exists(QvPathUtil.BackLocalConfigPath));
        Assert.True(File.Exists(QvPathUtil.abBackPath + "b.9"));
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));

        QvPathUtil.ClearBack();
        Assert.False(File.Exists(QvPathUtil.BackLocalConfigPath));
        Assert.Empty(Directory.GetFileSystemEntries(QvPathUtil.abBackPath));

        // An extra file with no path property of its own shows that the config folder is emptied
        // whole, not just of known files.
        AtomicFile.WriteAllText(QvPathUtil.GetConfigPath() + "other.txt", "x");
        QvPathUtil.ClearConfigAndForceAndBack();
        Assert.Empty(Directory.GetFileSystemEntries(QvPathUtil.GetConfigPath()));
    }

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9E107D9D372BB6826BD81D3542A419D6")]
    public void Md5_is_upper_case_hex(string text, string digest) =>
        Assert.Equal(digest, QvPathUtil.GetMd5(System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Gives repeatable bytes that are easy to check: index 8 gives 248, index 9 gives 279 % 251 =
    /// 28. The pattern repeats every 251 bytes, so it also compresses well.
    /// </summary>
    static byte[] Content(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 31 % 251)).ToArray();

    [Fact]
    public void Zip_made_by_the_zip_tool_is_read_back()
    {
        // ByteCode is the password Unzip uses, so it has to match the one given to the tool with
        // -P below.
        QvPathUtil.ByteCode = "4816";
        var src = Path.Combine(DataDir, "table.bytes");
        AtomicFile.WriteAllBytes(src, Content(100_000));
        var zip = Path.Combine(DataDir, "table.zip");
        var psi = new ProcessStartInfo("zip", new[] { "-q", "-j", "-P", "4816", zip, src }) { RedirectStandardError = true };
        using (var p = Process.Start(psi)!)
        {
            // ExitCode can be read only once the process has ended, so the wait comes first.
            Assert.True(p.WaitForExit(60_000));
            Assert.Equal(0, p.ExitCode);
        }
        Assert.Equal(Content(100_000), QvPathUtil.Unzip(File.ReadAllBytes(zip)));
        // A wrong password must end in null and a logged error, not in garbled bytes.
        QvPathUtil.ByteCode = "0000";
        Assert.Null(QvPathUtil.Unzip(File.ReadAllBytes(zip)));
        Assert.NotEmpty(FrameworkErrors);
    }

    [Fact]
    public void Pipeline_zip_is_deterministic_and_read_by_both_readers()
    {
        var data = Content(50_000);
        var a = PasswordZip.Create("cb_pkg_711_.bytes", data, "4816");
        // Zips usually carry a timestamp and random encryption bytes; either one would make two
        // runs differ.
        Assert.Equal(a, PasswordZip.Create("cb_pkg_711_.bytes", data, "4816"));
        QvPathUtil.ByteCode = "4816";
        Assert.Equal(data, QvPathUtil.Unzip(a));
        var file = Path.Combine(DataDir, "p.zip");
        AtomicFile.WriteAllBytes(file, a);
        var psi = new ProcessStartInfo("unzip", new[] { "-p", "-P", "4816", file }) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var ms = new MemoryStream();
        // Output is drained before the wait, because a child process blocked on a full pipe would
        // not exit.
        p.StandardOutput.BaseStream.CopyTo(ms);
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(0, p.ExitCode);
        Assert.Equal(data, ms.ToArray());
    }

    /// <summary>
    /// A row holds a label shown on failure, the input, and whether an error must be logged. Null
    /// input gives null without a log entry.
    /// </summary>
    public static IEnumerable<object?[]> BadZips()
    {
        var good = PasswordZip.Create("t.bytes", Content(5000), "4816");
        yield return new object?[] { "null", null, false };
        yield return new object?[] { "not a zip", new byte[] { 1, 2, 3, 4, 5 }, true };
        // Damage goes into a clone, since later rows are cut from the same good zip.
        var flipped = (byte[])good.Clone();
        // Index 60 lies beyond the 30-byte fixed local header and the 7-byte name, so the headers
        // stay readable.
        flipped[60] ^= 0xFF;
        yield return new object?[] { "damaged data", flipped, true };
        yield return new object?[] { "cut short", good[..(good.Length / 2)], true };
        // The central directory claims one byte more than the entry holds.
        var lying = (byte[])good.Clone();
        // The end record is 22 bytes when there is no comment and keeps the directory offset at
        // byte 16, hence six bytes from the end. Byte 24 of a directory entry starts the unpacked
        // size: 5000 is 0x1388, so adding one to 0x88 gives 5001 without a carry.
        int cd = BitConverter.ToInt32(lying, lying.Length - 6);
        lying[cd + 24] += 1;
        yield return new object?[] { "recorded size lies", lying, true };
    }

    [Theory]
    [MemberData(nameof(BadZips))]
    public void Bad_zips_give_null(string why, byte[]? bytes, bool logged)
    {
        QvPathUtil.ByteCode = "4816";
        Assert.Null(QvPathUtil.Unzip(bytes));
        Assert.True(logged == FrameworkErrors.Any(), why);
    }

    [Fact]
    public void LoadBytes_takes_the_forced_zip_else_the_pack_member_and_can_read_twice()
    {
        WritePack(true, true, ("dc_pkg_711_.bytes", new BundleWriter("dc_pkg_711_.bytes").AddText("dc_pkg_711_.bytes", new byte[] { 7, 7 }).ToArray()));
        Assert.Equal(new byte[] { 7, 7 }, QvPathUtil.LoadBytes("dc_pkg_711_.bytes"));
        Assert.Equal(new byte[] { 7, 7 }, QvPathUtil.LoadBytes("dc_pkg_711_.bytes"));
        // A member missing from the pack gives null and logs nothing, as the last check confirms.
        Assert.Null(QvPathUtil.LoadBytes("lg_pkg_711_.bytes"));
        QvPathUtil.ByteCode = "4816";
        Directory.CreateDirectory(QvPathUtil.abforcepath);
        // The forced copy is a password zip, not a scrambled bundle. Its inner name differs from
        // the file name, so the entry cannot be found by matching the two.
        AtomicFile.WriteAllBytes(QvPathUtil.abforcepath + "dc_pkg_711_.bytes", PasswordZip.Create("dc.bytes", new byte[] { 9 }, "4816"));
        Assert.Equal(new byte[] { 9 }, QvPathUtil.LoadBytes("dc_pkg_711_.bytes"));
        Assert.Empty(FrameworkErrors);
    }

    [Fact]
    public void ByteCode_defaults_to_the_app_package_build_setting()
    {
        AtomicFile.WriteAllText(Path.Combine(AppDir, "build.json"), "{\"byteCode\":\"1234\"}");
        // The base constructor mounted the folder before build.json existed, so it is mounted
        // again to pick up the setting.
        AppPackage.Mount(AppDir);
        Assert.Equal("1234", QvPathUtil.ByteCode);
        QvPathUtil.ByteCode = "9999";
        Assert.Equal("9999", QvPathUtil.ByteCode);
    }
}
