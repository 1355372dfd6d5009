/*
 * Boots GameLauncher in a temporary app folder and checks which game logic module it hands control
 * to. The folder has to exist before the engine base class is constructed, so NewAppFolder runs in
 * the base call. A test places module bytes with PutModule, boots through Boot or BootAndHandOff,
 * then reads GameLauncher.HandOffState, the engine log and ModuleProbe.Calls. The last of these
 * and pendingAppFolder are static, so the constructor empties the one and copies the other for
 * each test.
 */
using Base;
using Base.Resource;
using Engine;

namespace Framework.Tests.Startup;

public class LauncherTests : EngineTest
{
    /// <summary>
    /// Static because the folder is made while the base constructor's argument is evaluated, when
    /// no instance field can be used yet.
    /// </summary>
    static string? pendingAppFolder;
    readonly string appFolder;
    readonly TestContentServer content;

    public LauncherTests() : base(NewAppFolder())
    {
        appFolder = pendingAppFolder!;
        // The list outlives a test instance; without this the Assert.Single checks would also
        // count entries run by earlier tests.
        ModuleProbe.Calls.Clear();
        // A start without debug mode fetches the version configuration before the hand-off.
        content = new TestContentServer(DataDir);
        content.Put("version.json", "{\"app\": 1}"u8.ToArray());
        // Needs the running server's address, so it follows the server's creation. The relative
        // "version.json" in LocalConfig.json is then fetched from there.
        Base.StartUp.QvLocalConfig.ChannelUrlOverride = new[] { content.Host.Url };
    }

    /// <summary>
    /// Lays out the least an app package needs here: a four-byte metadata file per name in
    /// AOTMetaAssemblyNames and a local configuration with app version 1.
    /// </summary>
    static string NewAppFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fwapp-" + Guid.NewGuid().ToString("N")[..12]);
        var code = Path.Combine(dir, "Resources", "Code");
        Directory.CreateDirectory(code);
        // A single missing name makes the hand-off fail, so the loop covers the whole list instead
        // of a fixed few.
        foreach (var name in QvHotCodeApp.AOTMetaAssemblyNames)
            AtomicFile.WriteAllBytes(Path.Combine(code, name + ".bytes"), new byte[] { (byte)'M', (byte)'Z', 0, 0 });
        AtomicFile.WriteAllText(Path.Combine(dir, "Resources", "LocalConfig.json"), "{\"formal\": {\"appVer\": 1, \"configUrl\": \"version.json\"}}");
        pendingAppFolder = dir;
        return dir;
    }

    public override void Dispose()
    {
        // The server and then the engine are shut down before the folder is deleted. A folder that
        // still cannot be removed does not fail the test.
        content.Dispose();
        base.Dispose();
        try { Directory.Delete(appFolder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The component is added while its object is inactive, so debugMode is already set when
    /// activation starts the launcher.
    /// </summary>
    GameLauncher Boot(bool debugMode)
    {
        var o = new SceneObject("GameLauncher");
        o.SetActive(false);
        var l = o.AddComponent<GameLauncher>();
        l.debugMode = debugMode;
        o.SetActive(true);
        return l;
    }

    /// <summary>Boots and steps frames until the hand-off has ended.</summary>
    GameLauncher BootAndHandOff(bool debugMode)
    {
        var l = Boot(debugMode);
        // Waits for either end state, so a failed hand-off returns promptly and the test itself
        // asserts which one it was.
        PumpUntil(() => GameLauncher.HandOffState is GameLauncher.HandOff.Done or GameLauncher.HandOff.Failed, what: "the end of the hand-off");
        return l;
    }

    /// <summary>
    /// "data" is a loose file in the data folder, "pack" is set in memory on QvAbcManager, and
    /// "packaged" goes into the app folder's built-in pack. A later "packaged" call writes that
    /// pack anew.
    /// </summary>
    void PutModule(string where, byte[] bytes)
    {
        switch (where)
        {
            case "data": AtomicFile.WriteAllBytes(Path.Combine(DataDir, "GameLogic.dll"), bytes); break;
            case "pack": QvAbcManager.Singleton.dll = bytes; break;
            case "packaged":
                var member = new BundleWriter(QvHotCodeApp.PackedModule).AddText(QvHotCodeApp.PackedModule, bytes).ToArray();
                Pack.BuiltInPack.Write(appFolder, new[] { new Pack.PackMember(QvHotCodeApp.PackedModule, member) }, oneBundle: true, encrypt: true);
                break;
        }
    }

    /// <summary>
    /// The order of preference is data, pack, packaged. Each module is built with its source's name
    /// as tag, so call.tag tells which one ran: with "data,packaged" present it must be "data".
    /// </summary>
    [Theory]
    [InlineData("data,pack,packaged", "data")]
    [InlineData("pack,packaged", "pack")]
    [InlineData("data,packaged", "data")]
    [InlineData("packaged", "packaged")]
    public void The_first_module_source_that_has_bytes_wins(string present, string winner)
    {
        foreach (var src in present.Split(',')) PutModule(src, ModuleFactory.Build(src));
        var launcher = BootAndHandOff(debugMode: false);
        Assert.Equal(GameLauncher.HandOff.Done, GameLauncher.HandOffState);
        var call = Assert.Single(ModuleProbe.Calls);
        Assert.Equal(winner, call.tag);
        Assert.Same(launcher.SceneObject, call.launcher);
        Assert.False(call.debug);
        if (winner == "pack") Assert.Contains(EngineLogged, m => m.text.Contains("code-and-table pack"));
    }

    [Fact]
    public void The_entry_gets_the_debug_flag_and_runs_once_a_frame_before_the_routine_ends()
    {
        PutModule("packaged", ModuleFactory.Build("packaged"));
        var launcher = Boot(debugMode: true);
        Assert.True(QvDebuger.Enabled);
        Assert.NotNull(QvRoutineManager.Singleton);
        Assert.Equal(ScreenInfo.NeverSleep, ScreenInfo.SleepTimeout);
        // Gives the entry at most ten frames; if it does not run, Assert.Single fails instead of
        // the loop hanging.
        int guard = 0;
        while (ModuleProbe.Calls.Count == 0 && guard++ < 10) Frames(1);
        var call = Assert.Single(ModuleProbe.Calls);
        Assert.True(call.debug);
        Assert.Single(launcher.routines); // the hand-off routine waits one frame after the entry returned
        Frames(1);
        Assert.Empty(launcher.routines);
        // Further frames after the routine has ended show that the entry is not called again.
        Frames(5);
        Assert.Single(ModuleProbe.Calls);
    }

    [Fact]
    public void A_missing_metadata_asset_stops_the_hand_off_before_the_entry()
    {
        PutModule("packaged", ModuleFactory.Build("packaged"));
        // Index 3 leaves the three names before it in place, so the failure comes partway through
        // the list, and the log must name this asset.
        var fourth = QvHotCodeApp.AOTMetaAssemblyNames[3];
        File.Delete(Path.Combine(appFolder, "Resources", "Code", fourth + ".bytes"));
        BootAndHandOff(debugMode: false);
        Assert.Empty(ModuleProbe.Calls);
        Assert.Equal(GameLauncher.HandOff.Failed, GameLauncher.HandOffState);
        Assert.Contains(EngineLogged, m => m.type == LogType.Exception && m.text.Contains("Code/" + fourth));
    }

    [Theory]
    // what force.conf records for the forced copy, and the zip password it was zipped with: which module runs
    [InlineData("its digest", "2468", "forced", true)]
    [InlineData("another digest", "2468", "packaged", false)]
    [InlineData("nothing", "2468", "packaged", false)]
    [InlineData("its digest", "1357", "packaged", true)]
    public void The_forced_copy_of_the_module_runs_only_while_it_matches_the_digest_its_update_recorded(string recorded, string password, string winner, bool kept)
    {
        // The digest is taken over the zipped bytes, so it can match while the password does not.
        // "1357" with the right digest falls back to the packaged module but keeps the file; a
        // wrong or missing digest falls back and deletes it.
        QvPathUtil.ByteCode = "2468";
        PutModule("packaged", ModuleFactory.Build("packaged"));
        var zipped = Pack.PasswordZip.Create("GameLogic.dll", ModuleFactory.Build("forced"), password);
        var forced = QvPathUtil.GetForceABPath(QvHotCodeApp.PackedModule)!;
        Directory.CreateDirectory(Path.GetDirectoryName(forced)!);
        AtomicFile.WriteAllBytes(forced, zipped);
        Directory.CreateDirectory(QvPathUtil.GetConfigPath());
        var conf = new JSONObject();
        // For "nothing" the object stays empty but is still saved, so the list exists without an
        // entry for the module.
        if (recorded != "nothing")
            conf[QvHotCodeApp.PackedModule] = new JSONObject { ["ver"] = 2, ["md5"] = recorded == "its digest" ? QvPathUtil.GetMd5(zipped) : QvPathUtil.GetMd5(new byte[1]) };
        conf.SaveToBinaryFile(QvPathUtil.ForceFileListOutPath);

        BootAndHandOff(debugMode: false);
        Assert.Equal(GameLauncher.HandOff.Done, GameLauncher.HandOffState);
        Assert.Equal(winner, Assert.Single(ModuleProbe.Calls).tag);
        Assert.Equal(kept, File.Exists(forced));
        if (winner == "packaged") Assert.Contains(EngineErrors, e => e.Contains("the forced game logic module") && e.Contains("the packaged module runs"));
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "none", "game logic module not found" },
        { "garbage", "does not load" },
        { "notype", "GameManager" },
        { "nomethod", "Initialize" },
        { "throws", "entry failed: throws" },
    };

    /// <summary>
    /// "none" has no case in the switch, so no module is placed and the search itself must fail.
    /// The other kinds place a packaged module that breaks at a later step: loading, finding the
    /// type, finding the method, or running it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void Hand_off_failures_are_logged_with_what_was_tried(string kind, string expected)
    {
        switch (kind)
        {
            case "garbage": PutModule("packaged", new byte[] { 1, 2, 3, 4 }); break;
            case "notype": PutModule("packaged", ModuleFactory.Build(kind, ModuleFactory.Kind.NoType)); break;
            case "nomethod": PutModule("packaged", ModuleFactory.Build(kind, ModuleFactory.Kind.NoMethod)); break;
            case "throws": PutModule("packaged", ModuleFactory.Build(kind, ModuleFactory.Kind.Throws)); break;
        }
        BootAndHandOff(debugMode: false);
        Assert.Empty(ModuleProbe.Calls);
        Assert.Equal(GameLauncher.HandOff.Failed, GameLauncher.HandOffState);
        Assert.Contains(EngineLogged, m => m.type == LogType.Exception && m.text.Contains(expected));
        Frames(3); // the frame loop carries on
    }
}
