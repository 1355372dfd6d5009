/*
 * Runs QvStartupManager against the sample tables and a local content server, and checks the
 * channel, language, views, local configuration and fonts it settles. The constructor captures
 * what the headless views print, adds the routine manager and serves a small version
 * configuration. Start shows the splash, starts the manager and steps frames until the callback; a
 * debug start calls back before it returns, so it needs no stepping. One test reads the sample
 * language file directly, without a start.
 */
using System.Text;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.Startup;

public class StartupManagerTests : StartupTest
{
    readonly StringWriter output = new();
    readonly TestContentServer content;

    public StartupManagerTests()
    {
        HeadlessStartupViews.Output = output;
        AddRoutineManager();
        content = new TestContentServer(DataDir);
        // The path is the template config/{0}/{1}/version.json with channel 1001 and region tag
        // cn1. In the same way {2} in forceResUrl takes the forced version 3, which gives the
        // force/list_3.json served next.
        content.Put("config/1001/cn1/version.json", Encoding.UTF8.GetBytes("{\"app\": 1, \"forceRes\": 3, \"forceResUrl\": \"force/list_{2}.json\"}"));
        content.Put("force/list_3.json", Encoding.UTF8.GetBytes("{\"files\": []}"));
        QvLocalConfig.ChannelUrlOverride = new[] { content.Host.Url };
    }

    public override void Dispose()
    {
        content.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Counts callbacks, not just whether one came, so a second call would show as 2. The test
    /// framework makes a new instance per test, so it starts at zero.
    /// </summary>
    int called;

    /// <summary>Starts; a start without debug mode runs until it has called back.</summary>
    int Start(bool debugMode)
    {
        QvGameSplash.Show(() => { }); // the splash settles the channel first, as at boot
        QvStartupManager.Singleton.Start(() => called++, debugMode);
        if (!debugMode) PumpUntil(() => called > 0, what: "the start-up's callback");
        return called;
    }

    [Fact]
    public void A_debug_start_settles_channel_language_views_and_local_configuration_then_calls_back_at_once()
    {
        SampleTables();
        DeviceLanguages.Override = DeviceLanguage.English;
        // Replaces the constructor's server address, so the URL list checked below can only come
        // from this value.
        QvLocalConfig.ChannelUrlOverride = new[] { "http://127.0.0.1:9/" };
        QvGameSplash.Show(() => { });
        QvStartupManager.Singleton.Start(() => called++, true);
        // Checked before any frame is stepped, which proves the callback came inside the call to
        // Start.
        Assert.Equal(1, called);

        Assert.Equal(("kobusdk_desktop", "1001"), (QvChannelManager.ChannelName, QvChannelManager.Channel));
        Assert.Equal("english", QvPathUtil.resLanguage);
        Assert.NotNull(QvStartupTip.popupView);
        Assert.NotNull(QvStartupTip.loadingView);
        Assert.NotNull(QvStartupTip.zoneView);
        Assert.Null(QvStartupTip.langaugeView);
        // The address is joined in front of the configured path, while {0} and {1} are still
        // unfilled at this stage.
        Assert.Equal(new[] { "http://127.0.0.1:9/config/{0}/{1}/version.json" }, QvLocalConfig.Singleton.ConfigUrlList);
        Assert.Equal(ScreenInfo.NeverSleep, ScreenInfo.SleepTimeout);
        Assert.Equal(new[] { FlowEvent.Launch }, QvLaunchFlowRecord.Reported);
        // the publisher channel's launch report reached the activity
        Assert.Equal("{\"type\":\"100\", \"evtName\":\"Launch\", \"action\":\"100\"}", Assert.Single(SdkCalls("doRecordUeserInfo")).Args[0]);
        Assert.Equal("", output.ToString()); // nothing was shown
        // Leaves time for a routine that might have been started to begin a download; the URL list
        // must still be empty afterwards.
        Frames(10);
        Assert.Empty(QvVersionConfig.Singleton.UrlList); // no download
    }

    [Theory]
    [InlineData(DeviceLanguage.English, "english")]
    [InlineData(DeviceLanguage.ChineseSimplified, "chinesetraditional")]
    [InlineData(DeviceLanguage.Korean, "english")]
    public void The_sample_language_table_has_every_text_of_the_languages_the_sample_channel_uses(DeviceLanguage device, string expected)
    {
        SampleTables();
        Start(false);
        // The device language is changed only after a full start, and LoadLanguage then settles
        // the language again. Korean ends in english and simplified Chinese in chinesetraditional.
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
        // A brace left after formatting would mean the text has a placeholder that these arguments
        // do not fill.
        Assert.DoesNotContain("{", StartupText.Format(QvLanguageConfig.foundNewVersion, 2, 1));
        Assert.DoesNotContain("{", StartupText.Format(QvLanguageConfig.updatingResParam, "1.00", 2.0, "M"));
    }

    [Fact]
    public void Every_sample_language_entry_has_all_keys()
    {
        // Read straight from the repository, so languages that the sample channel does not select
        // are checked as well.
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

    /// <summary>
    /// Both copies have the same app version, so the forced version decides: the package has 4 and
    /// the device 2, which makes the package the newer one.
    /// </summary>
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
        // The device's copy is encoded with Code1 before it is written, the form in which the
        // configuration reader expects it.
        AtomicFile.WriteAllBytes(config + "LocalConfig.json", QvLocalConfig.Code1(Encoding.UTF8.GetBytes(cached.ToString())));
        // One leftover in the configuration folder and one in the forced folder, to show that both
        // are cleared.
        AtomicFile.WriteAllText(config + "stale.conf", "old");
        Directory.CreateDirectory(QvPathUtil.abforcepath);
        AtomicFile.WriteAllText(QvPathUtil.abforcepath + "old.9", "old");

        Debugging();
        Assert.Equal(1, Start(false));
        Assert.True(Logged("这是新包"));
        Assert.False(QvLocalConfig.Singleton.IsNewApp); // worked out again by the second read, which finds no cached copy
        Assert.False(File.Exists(config + "stale.conf"));
        Assert.False(File.Exists(QvPathUtil.abforcepath + "old.9"));
        // 4 is the package's value; 2 would mean the device's old copy had survived the reset.
        Assert.Equal(4, QvLocalConfig.Singleton.LocalForceResVersion);
    }

    /// <summary>
    /// chinese uses the plain font names and thai has its own suffix. german borrows the english
    /// fonts and japanese the chinesetraditional ones.
    /// </summary>
    [Theory]
    [InlineData("chinese", "JiangChengYuanTi", "FZZhengHeiS-EB-GB")]
    [InlineData("thai", "JiangChengYuanTi_thai", "FZZhengHeiS-EB-GB_thai")]
    [InlineData("german", "JiangChengYuanTi_english", "FZZhengHeiS-EB-GB_english")]
    [InlineData("japanese", "JiangChengYuanTi_chinesetraditional", "FZZhengHeiS-EB-GB_chinesetraditional")]
    public void The_UI_fonts_of_a_language_are_its_own_or_those_of_the_language_whose_glyphs_serve_it(string language, string main, string heading)
    {
        Assert.Equal((main, heading), QvStartupManager.LanguageFontNames(language));
        // InitLanguageFont takes no argument and works from this setting, so it has to be set
        // first. The main font, not the heading font, becomes the default.
        QvPathUtil.resLanguage = language;
        QvStartupManager.Singleton.InitLanguageFont();
        Assert.Equal(main, QvStartupManager.DefaultFontName);
    }
}
