/*
 * Serve publishes a version configuration, Start runs the manager until it calls back or shows a
 * dialog, and the helpers Requested, Skipped, LineOf and PopupLines read the outcome from the
 * server's log, the engine log and the captured view output. Tests prepare disk and settings
 * before Start, often with FinishedUpdateOnDisk and CachedLocalConfig. Those that cover two
 * launches call NextProcess in between, which restarts the engine but keeps the content server and
 * the captured output.
 */
using System.Text;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;
using Pack;

namespace Framework.Tests.Startup;

/// <summary>
/// The whole start-up sequence over the sample app package's tables, against a local content server that serves
/// the sample's version configuration with the changes a test makes to it.
/// </summary>
public class StartupSequenceTests : StartupTest
{
    /// <summary>
    /// Channel 1001 and region tag cn1, the pair the sample package settles on; the region test
    /// serves a second path with eu1.
    /// </summary>
    const string VersionPath = "config/1001/cn1/version.json";

    readonly StringWriter output = new();
    readonly TestContentServer content;
    int called;

    /// <summary>
    /// BeginProcess comes last because it needs the content server's address.
    /// </summary>
    public StartupSequenceTests()
    {
        SampleTables();
        DeviceLanguages.Override = DeviceLanguage.English;
        content = new TestContentServer(DataDir);
        BeginProcess();
    }

    public override void Dispose()
    {
        content.Dispose();
        base.Dispose();
    }

    /// <summary>What every start of the app sets up before the boot component runs.</summary>
    void BeginProcess()
    {
        HeadlessStartupViews.Output = output;
        AddRoutineManager();
        QvLocalConfig.ChannelUrlOverride = new[] { content.Host.Url };
        Debugging();
    }

    /// <summary>The next start of the app on the same device.</summary>
    void NextProcess()
    {
        // The restart comes first and the overrides are set again after it. The captured output is
        // not emptied here, so a test that looks for dialogs in the second start has to clear it.
        RestartEngine();
        DeviceLanguages.Override = DeviceLanguage.English;
        BeginProcess();
    }

    /// <summary>
    /// Serves the sample's version configuration with the top-level keys of <paramref name="changes"/> replaced, and
    /// a forced list of its forced version that names nothing (unless one is served already).
    /// </summary>
    void Serve(string changes = "{}", string path = VersionPath)
    {
        // Begins from the sample document on each call, so a second Serve does not build on the
        // changes of the first.
        var doc = JSONNode.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "samples", "ContentSource", "version.json"))).AsObject!;
        // Replaces whole values and merges nothing: a "repair" object given here is the entire
        // repair section that is served.
        foreach (var (key, value) in JSONNode.Parse(changes).AsObject!) doc[key] = value;
        content.Put(path, Encoding.UTF8.GetBytes(doc.ToString()));
        // Read after the changes, so {"forceRes": 5} leads to force/list_5.json.
        var list = "force/list_" + doc["forceRes"].AsInt + ".json";
        // A list put beforehand is kept, which lets the stage-order test name a real bundle in
        // force/list_2.json.
        if (!File.Exists(Path.Combine(content.Root, list))) content.Put(list, Encoding.UTF8.GetBytes("{\"files\": []}"));
    }

    /// <summary>The paths the content server was asked for, in order.</summary>
    List<string> Requested()
    {
        // Lets running requests finish first, so the snapshot does not miss one that is still
        // being answered.
        content.Reaches(h => h.InFlight == 0, NetLimit);
        return content.Host.Log.Snapshot().Select(r => r.Path).ToList();
    }

    /// <summary>Runs the start-up until it calls back or shows a dialog, then a few frames more.</summary>
    void Start(bool debugMode = false)
    {
        QvGameSplash.Show(() => { });
        QvStartupManager.Singleton.Start(() => called++, debugMode);
        // A maintenance or repair dialog can hold the callback back for good, so a dialog has to
        // end the wait too.
        PumpUntil(() => called > 0 || output.ToString().Contains("popup: ", StringComparison.Ordinal), what: "the start-up's end or a dialog");
        Frames(5);
    }

    /// <summary>The stages the start-up skipped, in order.</summary>
    List<string> Skipped() => EngineLogged.Select(m => m.text)
        .Where(t => t.StartsWith("QvStartupManager: ", StringComparison.Ordinal) && t.Contains(" skipped: ", StringComparison.Ordinal))
        .Select(t => t["QvStartupManager: ".Length..t.IndexOf(" skipped: ", StringComparison.Ordinal)]).ToList();

    /// <summary>Index of the first engine log line holding <paramref name="text"/>; fails when there is none.</summary>
    int LineOf(string text)
    {
        // Gives the first match only, so comparing two results compares the first appearance of
        // each text.
        var lines = EngineLogged.Select(m => m.text).ToList();
        int i = lines.FindIndex(t => t.Contains(text, StringComparison.Ordinal));
        Assert.True(i >= 0, "no log line holds " + text);
        return i;
    }

    /// <summary>The dialogs shown (not the lines that say one waits for an answer).</summary>
    string[] PopupLines() => output.ToString().Split('\n').Select(l => l.TrimEnd('\r'))
        .Where(l => l.StartsWith("popup: ", StringComparison.Ordinal) && !l.StartsWith("popup: waiting", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_start_runs_its_stages_in_order_and_ends_with_the_views_disposed()
    {
        // The digest and size in the list are computed from the very bytes that are served, so the
        // entry stays right if the bundle writer's output changes.
        var bundle = new BundleWriter("ui_a.9").AddText("payload.txt", "a").ToArray();
        content.Put("force/files/2/ui_a.9", bundle);
        content.Put("force/list_2.json", Encoding.UTF8.GetBytes(
            "{\"files\": [{\"res\": \"ui_a.9\", \"md5\": \"" + QvPathUtil.GetMd5(bundle) + "\", \"ver\": 2, \"size\": " + bundle.Length + ", \"level\": 0}]}"));
        Serve("""{"ipMarkCheck": true}""");
        Start();
        Assert.Equal(1, called);
        // Compares the complete list, not a subset. A stage that is added, removed or moved has to
        // be changed here at its own position.
        Assert.Equal(new[]
        {
            "registering the UI font JiangChengYuanTi (Fonts/JiangChengYuanTi_english)",
            "registering the UI font FZZhengHeiS-EB-GB (Fonts/FZZhengHeiS-EB-GB_english)",
            "the start-up windows",
            "handing the version configuration's addresses to the version re-check",
            "the event mark \"启动游戏\"",
            "handing the app version and addresses to the app package update",
            "handing the background version and addresses to the background list",
            "handing the server-list version and addresses to the server list",
            "handing the notice version and addresses to the notices",
            "handing the addresses to the maintenance notice",
            "handing the address to the login history",
            "handing the address to the device mark",
            "the device-mark check",
            "the app package check",
            "loading the configuration tables",
            "fetching the server list",
            "fetching the notices",
            "the event mark \"热更结束\"",
        }, Skipped());
        // The version configuration comes between the views and the language step; the sample's language list
        // finds no language view and the start-up goes on in the language it settled.
        Assert.True(LineOf("startUp QvVersionConfig") < LineOf("the event mark \"启动游戏\" skipped"));
        Assert.True(LineOf("no language view is installed; going on in english") < LineOf("handing the app version"));
        // The forced update lies between the app package check and the table loading, so tables
        // are not read before their newest files are in place.
        Assert.True(LineOf("the app package check skipped") < LineOf("startUp QvForceFileList"));
        Assert.True(LineOf("startUp QvForceFileList") < LineOf("loading the configuration tables skipped"));
        Assert.True(LineOf("loading the configuration tables skipped") < LineOf("最终使用语言>english"));
        Assert.Equal(new[]
        {
            FlowEvent.Launch, FlowEvent.CheckAppUpdate, FlowEvent.CheckResUpdate, FlowEvent.CheckResUpdateResult, FlowEvent.UpdateRes, FlowEvent.UpdateResEnd,
        }, QvLaunchFlowRecord.Reported);
        // Exactly three requests in this order: configuration, forced list, then the one file the
        // list names.
        Assert.Equal(new[] { "/" + VersionPath, "/force/list_2.json", "/force/files/2/ui_a.9" }, Requested());
        Assert.True(File.Exists(QvPathUtil.GetForceABPath("ui_a.9")));
        // The package starts at forced version 0; the finished update raises it to the served 2.
        Assert.Equal(2, QvLocalConfig.Singleton.LocalForceResVersion);
        Assert.Equal("JiangChengYuanTi_english", QvStartupManager.DefaultFontName);
        Assert.Null(QvStartupTip.popupView);
        Assert.Null(QvStartupTip.loadingView);
        Assert.Empty(PopupLines());
        Assert.False(QvWWWLoader.Singleton.UseCache);
    }

    [Fact]
    public void A_second_start_in_one_process_is_ignored_with_a_warning()
    {
        Serve();
        Start();
        // Adds 10 where the first callback adds 1, so a callback from the ignored call would turn
        // the expected 1 into 11.
        QvStartupManager.Singleton.Start(() => called += 10, false);
        Frames(10);
        Assert.Equal(1, called);
        Assert.Single(content.Requests("/" + VersionPath, NetLimit));
        Assert.True(Logged("the start-up already runs in this process; this call is ignored"));
    }

    /// <summary>A forced-folder file, a forced version list naming it and a registry entry, as a finished update leaves them.</summary>
    void FinishedUpdateOnDisk()
    {
        // Path setup goes first because the writes below take their folders from QvPathUtil.
        QvPathUtil.InitPath();
        AtomicFile.WriteAllText(QvPathUtil.abforcepath + "ui_old.9", "old");
        AtomicFile.WriteAllText(QvPathUtil.abforcepath + "old.bbytes", "old");
        // The fixed digest lets a test ask GetForceFileMD5 whether this entry is still listed in
        // memory.
        new JSONObject { ["ui_old.9"] = new JSONObject { ["ver"] = 1, ["md5"] = "0123456789ABCDEF0123456789ABCDEF" } }
            .SaveToBinaryFile(QvPathUtil.ForceFileListOutPath);
        // old.bbytes is tracked in the registry of QvForceManager, apart from the version list
        // that names ui_old.9. A reset has to clear both.
        QvForceManager.Singleton.AddUpdateFile("old.bbytes", 1);
        QvForceManager.Singleton.UpdateEnd();
    }

    /// <summary>The device's copy of the local configuration: the sample's "formal" profile with the values given.</summary>
    void CachedLocalConfig(int appVer, int forceResVer)
    {
        // Starts from the app folder's current configuration, so a test that changes the package
        // has to do that before it calls this.
        var doc = JSONNode.Parse(File.ReadAllText(Path.Combine(AppDir, "Resources", "LocalConfig.json")));
        doc["formal"]["appVer"] = appVer;
        doc["formal"]["forceResVer"] = forceResVer;
        AtomicFile.WriteAllBytes(QvPathUtil.GetConfigPath() + QvPathUtil.BuildInVersionConfigName, QvLocalConfig.Code1(Encoding.UTF8.GetBytes(doc.ToString())));
    }

    [Theory]
    [InlineData(1, 3, "这是新包")] // one app version, and the package's forced version is above the device's
    [InlineData(2, 0, "这是老包")] // the device has seen a later app version
    public void A_debug_start_downloads_nothing_but_resets_the_data_of_a_changed_package(int cachedAppVer, int packagedForceResVer, string line)
    {
        Packaged("LocalConfig", File.ReadAllText(Path.Combine(AppDir, "Resources", "LocalConfig.json"))
            .Replace("\"forceResVer\": 0", "\"forceResVer\": " + packagedForceResVer, StringComparison.Ordinal));
        FinishedUpdateOnDisk();
        CachedLocalConfig(cachedAppVer, 0);
        // Also brings the version list into memory before the start. The null expected later then
        // shows that the entry was dropped, not that it had never been read.
        Assert.Equal("0123456789ABCDEF0123456789ABCDEF", QvABManager.Singleton.GetForceFileMD5("ui_old.9"));
        Serve();

        QvGameSplash.Show(() => { });
        QvStartupManager.Singleton.Start(() => called++, true);
        Assert.Equal(1, called); // at once
        Frames(10);

        Assert.True(Logged(line));
        Assert.False(File.Exists(QvPathUtil.abforcepath + "ui_old.9"));
        // Nothing in memory still lists the deleted files.
        Assert.Null(QvABManager.Singleton.GetForceFileMD5("ui_old.9"));
        Assert.Empty(QvForceManager.Singleton.json[QvPathUtil.UpdateBeanSuffix].AsArray!);
        // The configuration is served and reachable, so an empty log means a debug start did not
        // ask for it.
        Assert.Empty(content.Host.Log.Snapshot());
        // Only the windows and font stages may be reported as skipped; any other name would mean
        // the start went on into the online stages.
        Assert.DoesNotContain(Skipped(), s => !s.StartsWith("the start-up windows", StringComparison.Ordinal) && !s.StartsWith("registering", StringComparison.Ordinal));
        Assert.NotNull(QvStartupTip.popupView); // the views stay
    }

    [Theory]
    [InlineData(AutoAnswer.None)]
    [InlineData(AutoAnswer.Yes)]
    public void Maintenance_stops_in_a_one_button_dialog_even_with_a_repair_configured(AutoAnswer answer)
    {
        HeadlessStartupViews.Answer = answer;
        // Both sections are present, and maintenance has to win: no repair marker is set, the old
        // file stays and no forced list is requested.
        Serve("""{"maintain": "Back at 10:00", "repair": {"resVersion": 9, "all": true, "restart": true, "tip": "Repaired"}}""");
        FinishedUpdateOnDisk();
        Start();
        Frames(10);
        Assert.Equal("popup: Notice: Back at 10:00 [OK]", Assert.Single(PopupLines()));
        Assert.Equal(0, called);
        Assert.False(Settings.HasKey(QvStartupManager.RepairMarkerKey));
        Assert.True(File.Exists(QvPathUtil.abforcepath + "ui_old.9")); // no repair ran
        Assert.DoesNotContain("/force/list_2.json", Requested());
        // Unanswered, the dialog just stays and the app keeps running. With Yes the OK button is
        // pressed and the app asks to quit.
        Assert.Equal(answer == AutoAnswer.Yes, App.QuitRequested); // the only button quits
    }

    [Fact]
    public void A_repair_with_restart_wipes_keeps_its_marker_and_the_next_start_does_not_repair_again()
    {
        HeadlessStartupViews.Answer = AutoAnswer.Yes;
        const string repair = """{"repair": {"resVersion": 5, "force": true, "pref": true, "restart": true, "tip": "Repaired. Please start again."}}""";
        Serve(repair);
        FinishedUpdateOnDisk();
        // "pref" in the repair erases the stored settings, and this key shows that it did. The
        // repair marker has to be there after that wipe, or the next start would repair again.
        Settings.SetString("player_choice", "kept until a repair");
        Start();

        Assert.Equal("popup: Notice: Repaired. Please start again. [OK]", Assert.Single(PopupLines()));
        Assert.True(App.QuitRequested);
        // The start ends at the repair dialog, so the game is not called back in this run.
        Assert.Equal(0, called);
        Assert.False(File.Exists(QvPathUtil.abforcepath + "ui_old.9"));
        Assert.False(Settings.HasKey("player_choice"));
        Assert.Equal(1, Settings.GetInt(QvStartupManager.RepairMarkerKey, -1));

        // Without this the first run's dialog would end the wait in the next Start at once and be
        // counted by PopupLines.
        output.GetStringBuilder().Clear();
        NextProcess();
        // Written after the repair, so its survival shows that the second start wiped nothing.
        AtomicFile.WriteAllText(QvPathUtil.abforcepath + "ui_new.9", "new");
        Start();
        Assert.Equal(1, called);
        Assert.Empty(PopupLines());
        Assert.True(File.Exists(QvPathUtil.abforcepath + "ui_new.9"));
        // The second start uses the marker up: it skips the repair once and removes the key.
        Assert.False(Settings.HasKey(QvStartupManager.RepairMarkerKey));
        Assert.Single(EngineLogged, m => m.text.Contains("修复客户端>", StringComparison.Ordinal));
    }

    [Fact]
    public void A_repair_without_restart_reads_the_lists_again_before_the_forced_update_and_the_next_start_does_not_repair()
    {
        // The served forced version 5 is above the device's 2, so a forced update follows the
        // repair in the same run.
        Serve("""{"forceRes": 5, "repair": {"resVersion": 5, "all": true, "restart": false}}""");
        FinishedUpdateOnDisk();
        CachedLocalConfig(1, 2);
        // The old list is loaded on purpose before the repair. If the repair only deleted files,
        // the entry would still be found in memory afterwards.
        Assert.Equal("0123456789ABCDEF0123456789ABCDEF", QvABManager.Singleton.GetForceFileMD5("ui_old.9"));
        Start();

        Assert.Equal(1, called);
        Assert.Empty(PopupLines());
        Assert.False(File.Exists(QvPathUtil.abforcepath + "ui_old.9"));
        Assert.Null(QvABManager.Singleton.GetForceFileMD5("ui_old.9"));
        Assert.Empty(QvForceManager.Singleton.json[QvPathUtil.UpdateBeanSuffix].AsArray!);
        // Without a restart the marker does not outlast the run, unlike in the restart case, where
        // it waits for the next start.
        Assert.False(Settings.HasKey(QvStartupManager.RepairMarkerKey));
        // The device's version came from the wiped copy; the package's is read again, and the update raised it.
        Assert.Equal(5, QvLocalConfig.Singleton.LocalForceResVersion);

        NextProcess();
        // A new file in the wiped folder, there to reveal a second repair.
        AtomicFile.WriteAllText(QvPathUtil.abforcepath + "ui_new.9", "new");
        Start();
        Assert.Equal(1, called);
        Assert.True(File.Exists(QvPathUtil.abforcepath + "ui_new.9"));
        Assert.Single(EngineLogged, m => m.text.Contains("修复客户端>", StringComparison.Ordinal));
    }

    [Fact]
    public void Review_mode_skips_the_forced_update_saves_no_resource_version_and_keeps_the_code_and_table_pack()
    {
        var code = Encoding.UTF8.GetBytes("review module");
        BuiltInPack.Write(AppDir, new[] { new PackMember("ui/near.9", new BundleWriter("ui/near.9").AddText("payload.txt", "near").ToArray()) },
            oneBundle: false, encrypt: false, hasAbc: true);
        // The code-and-table pack is written as a file of its own and holds just the module bytes;
        // its other collections are empty.
        AtomicFile.WriteAllBytes(Path.Combine(AppDir, BibConf.ResAbcName), AbcPackWriter.Bundle(AbcPackWriter.Asset(null, false, code,
            Array.Empty<KeyValuePair<string, string[]>>(), Array.Empty<KeyValuePair<string, byte[]>>(), Array.Empty<AbcMember>())));
        Serve("""{"underMark": true, "forceRes": 4, "language": "chinese"}""");
        Start();

        Assert.Equal(1, called);
        Assert.True(QvVersionConfig.IsUnderMark);
        Assert.True(Logged("审核状态跳过ForceFileList更新"));
        // Serve has published this list, so its absence from the log shows the stage was passed
        // over, not that the file was missing.
        Assert.DoesNotContain("/force/list_4.json", Requested());
        Assert.DoesNotContain(FlowEvent.CheckResUpdate, QvLaunchFlowRecord.Reported);
        // The served forced version is 4, yet the device stays at 0 and no local copy is written,
        // so a later start outside review mode still sees the update as due.
        Assert.Equal(0, QvLocalConfig.Singleton.LocalForceResVersion);
        Assert.False(File.Exists(QvPathUtil.GetConfigPath() + QvPathUtil.BuildInVersionConfigName));
        Assert.Equal(code, QvAbcManager.Singleton.dll);
        // The device is set to English, so this value can only come from the "language" key of the
        // served configuration.
        Assert.Equal("chinese", QvPathUtil.resLanguage);
    }

    /// <summary>
    /// Version 3 with tag eu1 is applied. Version -1 or an empty tag is refused, and the start goes
    /// on in cn1.
    /// </summary>
    [Theory]
    [InlineData("eu1", 3, true)]
    [InlineData("eu1", -1, false)]
    [InlineData("", 3, false)]
    public void A_region_switch_stored_by_the_game_is_applied_only_with_a_tag_and_a_version_of_zero_or_more(string tag, int version, bool applied)
    {
        Packaged("LocalConfig", File.ReadAllText(Path.Combine(AppDir, "Resources", "LocalConfig.json"))
            .Replace("\"bigZoneEnable\": false", "\"bigZoneEnable\": true", StringComparison.Ordinal));
        Settings.SetString(QvStartupManager.SwitchConfigTagKey, tag);
        Settings.SetInt(QvStartupManager.SwitchForceResVerKey, version);
        FinishedUpdateOnDisk();
        Serve();
        // The same document is served for both regions, so the start can finish whichever tag it
        // settles on.
        Serve(path: "config/1001/eu1/version.json");
        Start();

        Assert.Equal(1, called);
        Assert.Contains("the region configuration and the region choice", Skipped());
        Assert.Equal(applied ? "eu1" : "cn1", QvLocalConfig.Singleton.ConfigTag);
        Assert.Single(content.Requests("/config/1001/" + (applied ? "eu1" : "cn1") + "/version.json", NetLimit));
        // An applied switch removes both stored keys and the old region's forced files. A refused
        // one leaves all three as they were.
        Assert.Equal(!applied, Settings.HasKey(QvStartupManager.SwitchConfigTagKey));
        Assert.Equal(!applied, Settings.HasKey(QvStartupManager.SwitchForceResVerKey));
        Assert.Equal(!applied, File.Exists(QvPathUtil.abforcepath + "ui_old.9"));
        if (!applied) return;
        // The switch is the device's region from now on.
        QvLocalConfig.Singleton.Init();
        Assert.Equal(("eu1", version), (QvLocalConfig.Singleton.ConfigTag, QvLocalConfig.Singleton.LocalForceResVersion));
    }

    /// <summary>The packed language table of the built-in pack, listing variants in the given languages.</summary>
    void PackedLanguageTable(params string[] languages)
    {
        // The table names a single resource, ui_title.9; for these tests only the languages listed
        // beside it matter.
        var table = LanguageTableWriter.Write(new[] { "ui_title.9" }, languages);
        var name = QvPathUtil.LanguageConfName;
        BuiltInPack.Write(AppDir, new[] { new PackMember(name, new BundleWriter(name).AddText(name, table).ToArray()) }, oneBundle: true, encrypt: true);
    }

    /// <summary>
    /// Falling back needs both tables: the packed one to show that korean is not listed, and the
    /// start-up texts to name the default. If either is missing, korean stays.
    /// </summary>
    [Theory]
    [InlineData(true, true, "english")]    // the table lists no korean: the default language
    [InlineData(false, true, "korean")]    // no language table: the current one stays
    [InlineData(true, false, "korean")]    // no "language" table, so no default language: the current one stays
    public void A_resource_language_the_language_table_does_not_list_falls_back_to_the_default_language(bool languageTable, bool startupTexts, string expected)
    {
        if (languageTable) PackedLanguageTable("english", "chinese");
        if (!startupTexts) File.Delete(Path.Combine(AppDir, "Resources", "language.json"));
        // A stored choice goes before the device language, so the start begins in korean although
        // the device is set to English.
        Settings.SetString(QvLanguageConfig.LanguageSetKey, "korean");
        Serve();
        Start();
        Assert.Equal(1, called);
        Assert.Equal(expected, QvPathUtil.resLanguage);
        Assert.True(Logged("最终使用语言>" + expected));
    }

    /// <summary>
    /// A usable forced language beats the player's choice: chinese with chinesetraditional ends in
    /// the latter. An unusable one is dropped and the choice stands; if the choice itself is
    /// unusable, english stays.
    /// </summary>
    [Theory]
    [InlineData("chinese", "", "chinese")]
    [InlineData("../chinese", "", "english")]
    [InlineData("chinese", "chinesetraditional", "chinesetraditional")]
    [InlineData("chinese", "..\\x", "chinese")]
    public void Language_codes_that_are_no_safe_folder_names_are_logged_and_the_start_up_goes_on_in_the_current_language(
        string chosen, string forced, string expected)
    {
        Serve();
        var view = new RecordingLanguage();
        // The steps of Start are written out here, because that helper runs to the end while this
        // test has to stop at the language choice and answer it.
        QvGameSplash.Show(() => { });
        QvStartupManager.Singleton.Start(() => called++, false);
        // A view the game installs while the version configuration loads.
        QvStartupTip.langaugeView = view;
        PumpUntil(() => view.Shown > 0, what: "the language choice");
        Assert.Equal("english", view.Default);
        // The game may set the forced language too; the document's own value is checked when it is read.
        QvVersionConfig.Singleton.ForceLanguage = forced;
        // Answering lets the start-up go on; until then the callback cannot come.
        view.Answer!(chosen);
        PumpUntil(() => called > 0, what: "the start-up's end");

        Assert.Equal(expected, QvPathUtil.resLanguage);
        bool chosenTaken = !chosen.Contains('/', StringComparison.Ordinal);
        // A usable choice is recorded in the language list even when a forced language wins, as in
        // the row with chinesetraditional.
        Assert.Equal(chosenTaken, QvForceManager.Singleton.LoadLanguageList().Contains(chosen));
        Assert.Equal(!chosenTaken, Logged("the chosen language is not a usable language code; ignored"));
        bool forcedTaken = forced.Length > 0 && !forced.Contains('\\', StringComparison.Ordinal);
        Assert.Equal(forced.Length > 0 && !forcedTaken, Logged("\"ForceLanguage\" is not a usable language code; ignored"));
        // Only accepted codes are stored, the forced one first and then the chosen one. For
        // "../chinese" nothing is stored, although the start-up runs in english.
        Assert.Equal(forcedTaken ? forced : chosenTaken ? chosen : "", Settings.GetString(QvLanguageConfig.LanguageSetKey));
    }
}
