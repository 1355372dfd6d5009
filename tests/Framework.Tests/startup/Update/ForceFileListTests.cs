/*
 * Covers the forced update when the server behaves: which files are fetched, how they are stored
 * and registered, and what a later start skips. Publish puts files and their list on the content
 * server, Check starts the update with a target and a local version, and pumping runs it to its
 * callback. Relaunch stands for the next start on the same device: stored files, the registry and
 * the resume record carry over. The server's request log keeps growing across starts, so tests
 * with several starts skip or count the earlier requests.
 */
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.Startup.Update;

public class ForceFileListTests : ForceUpdateTest
{
    /// <summary>
    /// Samples that set no Ver are served as version 2. Deps sets 1 and is fetched from
    /// "/files/1/", because the address uses the version of the entry and not that of the list.
    /// </summary>
    static readonly Served Common = new("ui_common.9", BundleOf("ui_common.9"));
    static readonly Served Title = new("english/ui_title.9", BundleOf("ui_title.9 english"));
    /// <summary>
    /// Same file name as Title in another language folder; it is listed and served, yet must be
    /// neither fetched nor stored while the resource language is english.
    /// </summary>
    static readonly Served OtherLanguage = new("chinese/ui_title.9", BundleOf("ui_title.9 chinese"));
    static readonly Served Bare = new("ui_bare", BundleOf("ui_bare.9"));
    static readonly Served Script = new("main.lbytes", Text("zipped script"));
    static readonly Served Deps = new("1.dbytes", Text("zipped deps"), Ver: 1);
    static readonly Served Module = new("ds_pkg_711_.bytes", Text("zipped module"));

    [Fact]
    public void A_fresh_update_stores_the_files_of_its_language_and_registers_them()
    {
        Publish(2, Common, Title, OtherLanguage, Bare, Script, Deps, Module);
        Check(2, 0);
        PumpUntilCalledBack();
        // Extra frames after the callback, so that a second call would show in the count.
        Frames(3);
        Assert.Equal(1, Called);

        // the list first, then every file of the resource language; a key without "." is the bundle with ".9"
        Assert.Equal(new[] { "/force/list_2.json" }, ListRequests());
        Assert.Equal(new[] { "/files/1/1.dbytes", "/files/2/ds_pkg_711_.bytes", "/files/2/english/ui_title.9", "/files/2/main.lbytes", "/files/2/ui_bare.9", "/files/2/ui_common.9" },
            FileRequests().Order(StringComparer.Ordinal));

        // bundles are stored scrambled, everything else as served
        foreach (var (key, served) in new[] { ("ui_common.9", Common), ("english/ui_title.9", Title), ("ui_bare.9", Bare), ("main.lbytes", Script), ("1.dbytes", Deps), ("ds_pkg_711_.bytes", Module) })
            Assert.Equal(served.Bytes, Stored(key));
        var scrambled = File.ReadAllBytes(QvPathUtil.GetForceABPath("ui_common.9")!);
        // The first byte gives the length of a lead-in, from 10 to 19, and the content follows it.
        // With 12 it starts at offset 13, and it must differ from the served bytes there as well.
        Assert.InRange(scrambled[0], 10, 19);
        Assert.NotEqual(Common.Bytes, scrambled.AsSpan(1 + scrambled[0]).ToArray());
        Assert.Equal(Script.Bytes, File.ReadAllBytes(QvPathUtil.GetForceABPath("main.lbytes")!));
        Assert.Null(Stored("chinese/ui_title.9"));

        var conf = ForceConf();
        Assert.Equal(new[] { "1.dbytes", "ds_pkg_711_.bytes", "english/ui_title.9", "main.lbytes", "ui_bare.9", "ui_common.9" }, conf.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(QvPathUtil.GetMd5(Module.Bytes), conf["ds_pkg_711_.bytes"]["md5"].Value);
        Assert.Equal(1, conf["1.dbytes"]["ver"].AsInt);
        // The lookup takes the bundle name without its ".9", while the registry key has it.
        Assert.Equal(QvPathUtil.GetMd5(Common.Bytes), QvABManager.Singleton.GetForceFileMD5("ui_common"));

        // the table kinds reach the registry; nothing is left of the resume record or of temporary files
        var registry = QvForceManager.Singleton.json;
        // The registry groups entries by extension and keeps the name without it, so "main.lbytes"
        // is found as "main" under ".lbytes".
        Assert.Equal("main", registry[".lbytes"][0]["name"].Value);
        Assert.Equal("1", registry[".dbytes"][0]["name"].Value);
        Assert.True(File.Exists(QvPathUtil.UpdatedConfPath));
        Assert.False(File.Exists(QvPathUtil.ForceFileTmpLoadedPath));
        Assert.Empty(Directory.EnumerateFiles(DataDir, "*.tmp", SearchOption.AllDirectories));

        // progress went to the loading window up to the whole; the instance is fresh again
        Assert.Equal(1f, Loading.Progress[^1], 3);
        // Null means that no list is loaded, which shows that the finished run has dropped its
        // state.
        Assert.Null(QvForceFileList.Singleton.GetToDownloadLanguageFileList("english"));
        Assert.Equal(new[] { FlowEvent.CheckResUpdateResult, FlowEvent.UpdateRes }, QvLaunchFlowRecord.Reported);
    }

    [Fact]
    public void A_second_start_downloads_nothing_and_a_newer_version_only_what_changed()
    {
        Publish(2, Common, Title, Script);
        Check(2, 0);
        PumpUntilCalledBack();

        // the same version again: nothing is asked for at all
        Relaunch();
        Check(2, 2);
        Assert.Equal(1, Called);
        // Frames in which a late request would reach the server before the requests are counted.
        Frames(5);
        Assert.Single(ListRequests());

        // the list of a newer version: one file changed, one stayed, one is new
        var changed = Title with { Bytes = BundleOf("ui_title.9 english, 3"), Ver = 3 };
        var added = new Served("hero.bbytes", Text("zipped heroes"), Ver: 3);
        Publish(3, Common, changed, Script, added);
        Relaunch();
        Check(3, 2);
        PumpUntilCalledBack();
        Assert.Equal(new[] { "/force/list_2.json", "/force/list_3.json" }, ListRequests());
        // The first three requests belong to the first start: Common, Title and Script.
        Assert.Equal(new[] { "/files/3/english/ui_title.9", "/files/3/hero.bbytes" }, FileRequests().Skip(3).Order(StringComparer.Ordinal));
        Assert.Equal(changed.Bytes, Stored("english/ui_title.9"));
        var conf = ForceConf();
        Assert.Equal(3, conf["english/ui_title.9"]["ver"].AsInt);
        Assert.Equal(QvPathUtil.GetMd5(Common.Bytes), conf["ui_common.9"]["md5"].Value);
        // Three entries from the first start, one of them updated in place, plus hero.bbytes.
        Assert.Equal(4, conf.Count);
    }

    /// <summary>
    /// Versions of zero or below fetch nothing: the row with 0 stays idle although it is above the
    /// local -1 and the language changed, and the row with -3 although it equals the checked
    /// version. Above zero, one reason is enough, as in the third-last fetched case, where 2 equals
    /// the checked version.
    /// </summary>
    [Theory]
    // version, local version, forced check version, language of the last check: is the list fetched?
    [InlineData(2, 0, 0, "english", true)]
    [InlineData(2, 2, 0, "english", false)]
    [InlineData(2, 5, 0, "english", false)]
    [InlineData(2, 2, 2, "english", true)]
    [InlineData(2, 2, 0, "chinese", true)]
    [InlineData(0, -1, 0, "chinese", false)]
    [InlineData(-3, -5, -3, "english", false)]
    public void The_list_is_fetched_for_a_newer_version_a_changed_language_or_the_checked_version(int version, int local, int forceCheck, string lastLanguage, bool fetched)
    {
        Publish(version, Common);
        Settings.SetString(QvForceFileList.Updated_Language_Key, lastLanguage);
        Check(version, local, forceCheck: forceCheck);
        // When nothing is to be fetched the callback comes within Check itself, so the count is
        // read without pumping a frame.
        if (fetched) PumpUntilCalledBack();
        else Assert.Equal(1, Called);
        Frames(3);
        Assert.Equal(fetched ? 1 : 0, ListRequests().Count);
        // The language is recorded even when no list was fetched, as the row with version 0 and
        // "chinese" shows.
        Assert.Equal("english", Settings.GetString(QvForceFileList.Updated_Language_Key));
        // Only the first event is compared, as runs that fetch files report a further one.
        Assert.Equal(new[] { FlowEvent.CheckResUpdateResult }, QvLaunchFlowRecord.Reported.Take(1));
    }

    [Fact]
    public void Files_the_app_package_holds_or_the_device_registered_are_not_fetched_but_registered_again()
    {
        // the package's own forced version covers files up to version 2
        QvLocalConfig.Singleton.PacakgeForceResVersion = 2;
        var newer = new Served("ui_new.9", BundleOf("ui_new.9"), Ver: 3);
        Publish(3, Common, newer);
        Check(3, 0);
        PumpUntilCalledBack();
        Assert.Equal(new[] { "/files/3/ui_new.9" }, FileRequests());
        Assert.False(ForceConf().HasKey("ui_common.9"));

        // registered and stored: not fetched; registered but its file gone: fetched again
        var again = newer with { Ver = 4 };
        var other = new Served("ui_other.9", BundleOf("ui_other.9"), Ver: 4);
        Publish(4, again, other);
        Relaunch();
        QvLocalConfig.Singleton.PacakgeForceResVersion = 2;
        Check(4, 3);
        PumpUntilCalledBack();
        Assert.Equal(new[] { "/files/3/ui_new.9", "/files/4/ui_other.9" }, FileRequests());
        Assert.Equal(4, ForceConf()["ui_new.9"]["ver"].AsInt);

        // A registry entry alone is not enough: with the file gone, the same digest must lead to a
        // new download.
        File.Delete(QvPathUtil.GetForceABPath("ui_new.9")!);
        Publish(5, again with { Ver = 5 }, other);
        Relaunch();
        Check(5, 4);
        PumpUntilCalledBack();
        Assert.Equal("/files/5/ui_new.9", FileRequests().Last());
        Assert.Equal(newer.Bytes, Stored("ui_new.9"));
    }

    [Fact]
    public void A_relaunch_after_an_interrupted_update_fetches_none_of_the_recorded_files()
    {
        // some seconds after boot, as the resume record is kept at most every 5 s of game time
        Frames(60, 0.1);
        var files = new[] { Common, Title, Bare, Script, Module };
        Publish(2, files);
        Content.Host.Faults.Add("/files/2/ds_pkg_711_.bytes:status=500");
        Check(2, 0);
        // The failing module keeps the run from finishing, so the other four files are on record
        // but not yet registered when the relaunch cuts it off.
        Pump(() => ResumeRecord().Count == 4, what: "a resume record of the four files written");
        Relaunch();

        Content.Host.Faults.Clear();
        int before = FileRequests().Count;
        Frames(60, 0.1);
        Check(2, 0);
        PumpUntilCalledBack();
        // Distinct allows several requests for the module; a request for a recorded file would
        // still show up as a second path.
        Assert.Equal(new[] { "/files/2/ds_pkg_711_.bytes" }, FileRequests().Skip(before).Distinct());
        // Four entries come from the resume record and one from the new download.
        Assert.Equal(5, ForceConf().Count);
        Assert.False(File.Exists(QvPathUtil.ForceFileTmpLoadedPath));
    }

    [Fact]
    public void An_interrupted_run_that_had_written_every_file_is_registered_by_the_next_start()
    {
        Frames(60, 0.1);
        Publish(2, Common, Script);
        // the resume record of a run that stopped after its last file and before it registered anything
        Directory.CreateDirectory(QvPathUtil.abforcepath);
        // The files must lie on disk just as an update leaves them: the bundle scrambled, here
        // with a fixed seed, and the script as served.
        BundleStreamExtension.WriteScrambledFile(QvPathUtil.GetForceABPath("ui_common.9")!, Common.Bytes, new Random(1));
        AtomicFile.WriteAllBytes(QvPathUtil.GetForceABPath("main.lbytes")!, Script.Bytes);
        // The resume record maps each key to the digest of the file written, which the next start
        // can compare with the list.
        new JSONObject { ["ui_common.9"] = QvPathUtil.GetMd5(Common.Bytes), ["main.lbytes"] = QvPathUtil.GetMd5(Script.Bytes) }
            .SaveToBinaryFile(QvPathUtil.ForceFileTmpLoadedPath);
        Check(2, 0);
        PumpUntilCalledBack();
        Assert.Empty(FileRequests());
        Assert.Equal(2, ForceConf().Count);
        Assert.Equal("main", QvForceManager.Singleton.json[".lbytes"][0]["name"].Value);
        Assert.False(File.Exists(QvPathUtil.ForceFileTmpLoadedPath));
    }

    [Theory]
    [InlineData("tmpLoaded.conf")]
    [InlineData("force.conf")]
    public void An_unreadable_record_is_logged_and_read_as_empty(string file)
    {
        Publish(2, Common, Script);
        // a record naming both files as written, which a broken record must not be taken for
        BundleStreamExtension.WriteScrambledFile(QvPathUtil.GetForceABPath("ui_common.9")!, Common.Bytes, new Random(1));
        var path = QvPathUtil.GetConfigPath() + file;
        AtomicFile.WriteAllBytes(path, new byte[] { 2, 9, 9, 9 });
        Check(2, 0);
        PumpUntilCalledBack();
        Assert.Contains(EngineErrors, e => e.Contains("ForceFileList->记录文件无法读取") && e.Contains(file));
        Assert.Equal(2, FileRequests().Count);
        Assert.Equal(2, ForceConf().Count);
        Assert.False(File.Exists(QvPathUtil.ForceFileTmpLoadedPath));
    }

    [Fact]
    public void The_first_of_two_entries_with_one_key_is_fetched_and_registered()
    {
        // The two entries differ in bytes and version, so the address, the digest and the stored
        // content each tell which one was taken.
        var second = Common with { Bytes = BundleOf("ui_common.9, another"), Ver = 3 };
        Publish(3, Common, second);
        Check(3, 0);
        PumpUntilCalledBack();
        Assert.Equal(new[] { "/files/2/ui_common.9" }, FileRequests());
        Assert.Contains(EngineErrors, e => e.Contains("致命错误，检测到重复的强更资源"));
        var entry = ForceConf()["ui_common.9"];
        Assert.Equal((2, QvPathUtil.GetMd5(Common.Bytes)), (entry["ver"].AsInt, entry["md5"].Value));
        Assert.Equal(Common.Bytes, Stored("ui_common.9"));
    }

    [Fact]
    public void On_a_carrier_network_the_player_is_asked_first_with_the_size()
    {
        Sdk.Settings.Network = NetworkReach.CarrierData;
        // 3 × 1024 × 1024 bytes divided by 1,048,576 gives the "3.00 MB" of the question.
        var big = new Served("ui_big.9", new byte[3 * 1024 * 1024], Size: 3 * 1024 * 1024);
        Publish(2, big);
        Check(2, 0);
        Pump(() => Popup.Shown.Count > 0, what: "the mobile-data question");
        Assert.Equal("3.00 MB to fetch", Popup.Last.tip);
        // Without an answer the update must wait: ten frames pass and no file is requested until
        // yes is called.
        Frames(10);
        Assert.Empty(FileRequests());
        Popup.Last.yes!();
        PumpUntilCalledBack();
        Assert.Equal(new[] { "/files/2/ui_big.9" }, FileRequests());
        Assert.Equal(new[] { FlowEvent.CheckResUpdateResult, FlowEvent.UpdateRes }, QvLaunchFlowRecord.Reported);
    }

    [Fact]
    public void The_language_list_names_the_entries_of_one_language()
    {
        Publish(2, Common, Title, OtherLanguage, new Served("chinese/voice.9", BundleOf("voice"), Ver: 4));
        // The hanging file keeps the update running; once it ended, the loaded list would be
        // dropped and the calls below would give null.
        Content.Host.Faults.Add("/files/2/ui_common.9:hang");
        var f = Check(2, 0);
        Assert.Null(f.GetToDownloadLanguageFileList("chinese"));
        Pump(() => f.GetToDownloadLanguageFileList("chinese") != null, what: "the list");
        var chinese = f.GetToDownloadLanguageFileList("chinese")!;
        // The key is split at its folder, so "chinese/voice.9" gives "chinese" and "voice.9", each
        // with the version of its own entry.
        Assert.Equal(new[] { ("chinese", "ui_title.9", 2), ("chinese", "voice.9", 4) }, chinese.Select(e => (e.folder, e.resName, e.version)));
        Assert.All(chinese, e => Assert.Equal("", e.md5));
        // A language without entries gives an empty list, unlike the null returned before the list
        // has arrived.
        Assert.Empty(f.GetToDownloadLanguageFileList("korean")!);
        // With the fault gone, the hanging request times out and a later one succeeds, so the test
        // ends with a finished update.
        Content.Host.Faults.Clear();
        PumpUntilCalledBack();
    }
}
