using System.Text;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.Startup;

public class StartupManagerTests : StartupTest
{
    readonly StringWriter output = new();

    public StartupManagerTests()
    {
        HeadlessStartupViews.Output = output;
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
        throw new InvalidOperationException("tests run inside the source checkout");
    }

    void SampleTables()
    {
        foreach (var f in Directory.GetFiles(Path.Combine(RepoRoot(), "samples", "AppPackage", "Resources"), "*.json"))
            Packaged(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f));
    }

    int Start(bool debugMode)
    {
        int called = 0;
        QvGameSplash.Show(() => { }); // the splash settles the channel first, as at boot
        QvStartupManager.Singleton.Start(() => called++, debugMode);
        return called;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_settles_channel_language_views_and_local_configuration_then_calls_back_once(bool debugMode)
    {
        SampleTables();
        DeviceLanguages.Override = DeviceLanguage.English;
        QvLocalConfig.ChannelUrlOverride = new[] { "http://127.0.0.1:9/" };
        Assert.Equal(1, Start(debugMode));

        Assert.Equal(("kobusdk_desktop", "1001"), (QvChannelManager.ChannelName, QvChannelManager.Channel));
        Assert.Equal("english", QvPathUtil.resLanguage);
        Assert.NotNull(QvStartupTip.popupView);
        Assert.NotNull(QvStartupTip.loadingView);
        Assert.NotNull(QvStartupTip.zoneView);
        Assert.Null(QvStartupTip.langaugeView);
        Assert.Equal(new[] { "http://127.0.0.1:9/config/{0}/{1}/version.json" }, QvLocalConfig.Singleton.ConfigUrlList);
        Assert.Equal(ScreenInfo.NeverSleep, ScreenInfo.SleepTimeout);
        Assert.Equal(new[] { FlowEvent.Launch }, QvLaunchFlowRecord.Reported);
        // the publisher channel's launch report reached the activity
        Assert.Equal("{\"type\":\"100\", \"evtName\":\"Launch\", \"action\":\"100\"}", Assert.Single(SdkCalls("doRecordUeserInfo")).Args[0]);
        Assert.Equal("", output.ToString()); // nothing was shown
    }

    [Theory]
    [InlineData(DeviceLanguage.English, "english")]
    [InlineData(DeviceLanguage.ChineseSimplified, "chinesetraditional")]
    [InlineData(DeviceLanguage.Korean, "english")]
    public void The_sample_language_table_has_every_text_of_the_languages_the_sample_channel_uses(DeviceLanguage device, string expected)
    {
        SampleTables();
        Start(false);
        DeviceLanguages.Override = device;
        QvLanguageConfig.LoadLanguage();
        Assert.Equal(expected, QvPathUtil.resLanguage);
        var texts = new[]
        {
            QvLanguageConfig.titleStr, QvLanguageConfig.confirmBtn, QvLanguageConfig.cancelBtn, QvLanguageConfig.centerBtn,
            QvLanguageConfig.loading, QvLanguageConfig.retryStr, QvLanguageConfig.neterror, QvLanguageConfig.downloadNewVersion,
            QvLanguageConfig.downloadNewVersionParam, QvLanguageConfig.loadingRes, QvLanguageConfig.updatingRes,
            QvLanguageConfig.updatingResParam, QvLanguageConfig.checkForUpdate, QvLanguageConfig.writeFileFailed, QvLanguageConfig.foundNewVersion,
        };
        Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        Assert.DoesNotContain("{", StartupText.Format(QvLanguageConfig.foundNewVersion, 2, 1));
        Assert.DoesNotContain("{", StartupText.Format(QvLanguageConfig.updatingResParam, "1.00", 2.0, "M"));
    }

    [Fact]
    public void Every_sample_language_entry_has_all_keys()
    {
        var table = JSONNode.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "samples", "AppPackage", "Resources", "language.json")));
        var keys = new[]
        {
            "lan", "title", "confirmBtn", "cancelBtn", "centerBtn", "loading", "retry", "neterror", "downloadNewVersion",
            "downloadNewVersionParam", "loadingRes", "updatingRes", "updatingResParam", "checkForUpdate", "writeFileFailed", "foundNewVersion",
        };
        var lans = table["lans"].AsArray!;
        Assert.Contains(lans, e => e["lan"].Value == "english");
        Assert.Contains(lans, e => e["lan"].Value == "chinese");
        foreach (var entry in lans)
            Assert.All(keys, k => Assert.True(entry[k].Value.Length > 0, entry["lan"].Value + " lacks " + k));
    }

    [Fact]
    public void A_newer_package_clears_the_downloaded_data_and_reads_the_configuration_again()
    {
        SampleTables();
        var config = QvPathUtil.GetConfigPath();
        Directory.CreateDirectory(config);
        // the device's copy: the same app version with a lower forced-resource version than the package's
        var sample = File.ReadAllText(Path.Combine(AppDir, "Resources", "LocalConfig.json")).Replace("\"forceResVer\": 0", "\"forceResVer\": 4");
        Packaged("LocalConfig", sample);
        var cached = JSONNode.Parse(sample);
        cached["formal"]["forceResVer"] = 2;
        AtomicFile.WriteAllBytes(config + "LocalConfig.json", QvLocalConfig.Code1(Encoding.UTF8.GetBytes(cached.ToString())));
        AtomicFile.WriteAllText(config + "stale.conf", "old");
        Directory.CreateDirectory(QvPathUtil.abforcepath);
        AtomicFile.WriteAllText(QvPathUtil.abforcepath + "old.9", "old");

        Debugging();
        Assert.Equal(1, Start(false));
        Assert.True(Logged("这是新包"));
        Assert.False(QvLocalConfig.Singleton.IsNewApp); // worked out again by the second read, which finds no cached copy
        Assert.False(File.Exists(config + "stale.conf"));
        Assert.False(File.Exists(QvPathUtil.abforcepath + "old.9"));
        Assert.Equal(4, QvLocalConfig.Singleton.LocalForceResVersion);
    }
}
