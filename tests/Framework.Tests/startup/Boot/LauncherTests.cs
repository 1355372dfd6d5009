using Base;
using Base.Resource;
using Engine;

namespace Framework.Tests.Startup;

public class LauncherTests : EngineTest
{
    static string? pendingAppFolder;
    readonly string appFolder;

    public LauncherTests() : base(NewAppFolder())
    {
        appFolder = pendingAppFolder!;
        ModuleProbe.Calls.Clear();
    }

    static string NewAppFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fwapp-" + Guid.NewGuid().ToString("N")[..12]);
        var code = Path.Combine(dir, "Resources", "Code");
        Directory.CreateDirectory(code);
        foreach (var name in QvHotCodeApp.AOTMetaAssemblyNames)
            AtomicFile.WriteAllBytes(Path.Combine(code, name + ".bytes"), new byte[] { (byte)'M', (byte)'Z', 0, 0 });
        pendingAppFolder = dir;
        return dir;
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(appFolder, true); } catch (IOException) { }
    }

    GameLauncher Boot(bool debugMode)
    {
        var o = new SceneObject("GameLauncher");
        o.SetActive(false);
        var l = o.AddComponent<GameLauncher>();
        l.debugMode = debugMode;
        o.SetActive(true);
        return l;
    }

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

    [Theory]
    [InlineData("data,pack,packaged", "data")]
    [InlineData("pack,packaged", "pack")]
    [InlineData("data,packaged", "data")]
    [InlineData("packaged", "packaged")]
    public void The_first_module_source_that_has_bytes_wins(string present, string winner)
    {
        foreach (var src in present.Split(',')) PutModule(src, ModuleFactory.Build(src));
        var launcher = Boot(debugMode: false);
        Frames(3);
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
        int guard = 0;
        while (ModuleProbe.Calls.Count == 0 && guard++ < 10) Frames(1);
        var call = Assert.Single(ModuleProbe.Calls);
        Assert.True(call.debug);
        Assert.Single(launcher.routines); // the hand-off routine waits one frame after the entry returned
        Frames(1);
        Assert.Empty(launcher.routines);
        Frames(5);
        Assert.Single(ModuleProbe.Calls);
    }

    [Fact]
    public void A_missing_metadata_asset_stops_the_hand_off_before_the_entry()
    {
        PutModule("packaged", ModuleFactory.Build("packaged"));
        var fourth = QvHotCodeApp.AOTMetaAssemblyNames[3];
        File.Delete(Path.Combine(appFolder, "Resources", "Code", fourth + ".bytes"));
        Boot(debugMode: false);
        Frames(3);
        Assert.Empty(ModuleProbe.Calls);
        Assert.Equal(GameLauncher.HandOff.Failed, GameLauncher.HandOffState);
        Assert.Contains(EngineLogged, m => m.type == LogType.Exception && m.text.Contains("Code/" + fourth));
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "none", "game logic module not found" },
        { "garbage", "does not load" },
        { "notype", "GameManager" },
        { "nomethod", "Initialize" },
        { "throws", "entry failed: throws" },
    };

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
        Boot(debugMode: false);
        Frames(3);
        Assert.Empty(ModuleProbe.Calls);
        Assert.Equal(GameLauncher.HandOff.Failed, GameLauncher.HandOffState);
        Assert.Contains(EngineLogged, m => m.type == LogType.Exception && m.text.Contains(expected));
        Frames(3); // the frame loop carries on
    }
}
