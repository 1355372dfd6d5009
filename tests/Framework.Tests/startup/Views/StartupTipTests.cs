using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.Startup;

public class StartupTipTests : StartupTest
{
    readonly RecordingPopup popup = new();
    readonly RecordingLoading loading = new();
    readonly RecordingZone zone = new();
    readonly RecordingLanguage language = new();
    static QvStartupTip Tip => QvStartupTip.Singleton;

    public StartupTipTests()
    {
        QvLanguageConfig.neterror = "net down";
        QvLanguageConfig.writeFileFailed = "disk full";
        QvLanguageConfig.foundNewVersion = "new {0} old {1}";
        QvLanguageConfig.downloadNewVersion = "starting";
        QvLanguageConfig.downloadNewVersionParam = "app {0}/{1:0.00}{2}";
        QvLanguageConfig.updatingResParam = "res {0}/{1}{2}";
        QvLanguageConfig.loadingRes = "loading res";
        QvLanguageConfig.checkForUpdate = "checking";
    }

    void Install() => QvStartupTip.SetView(popup, loading, language, zone);

    [Theory]
    [InlineData("TipNoNetwork", true, "net down")]
    [InlineData("TipNoNetwork", false, "net down")]
    [InlineData("TipWriteFileError", true, "disk full")]
    [InlineData("TipWriteFileError", false, "disk full")]
    [InlineData("TipForRestartGame", true, "restart please")]
    [InlineData("TipForRestartGame", false, "restart please")]
    [InlineData("TipForChangeBigZone", true, "change region?")]
    [InlineData("TipForChangeBigZone", false, "change region?")]
    public void Dialogs_with_and_without_a_no_action(string op, bool withNo, string text)
    {
        Install();
        int yes = 0, no = 0;
        Action y = () => yes++, n = () => no++;
        switch (op)
        {
            case "TipNoNetwork": Tip.TipNoNetwork("Seg", y, withNo ? n : null); break;
            case "TipWriteFileError": Tip.TipWriteFileError("Seg", y, withNo ? n : null); break;
            case "TipForRestartGame": Tip.TipForRestartGame(text, withNo ? y : null); break;
            case "TipForChangeBigZone": Tip.TipForChangeBigZone(text, y, withNo ? n : null); break;
        }
        var (tip, yesCb, noCb) = popup.Last;
        Assert.Equal(text, tip);
        switch (op)
        {
            case "TipNoNetwork" or "TipWriteFileError":
                // always two buttons; without a "no" action the second quits
                Assert.NotNull(noCb);
                noCb!();
                Assert.Equal(withNo ? 1 : 0, no);
                Assert.Equal(!withNo, App.QuitRequested);
                yesCb!();
                Assert.Equal(1, yes);
                break;
            case "TipForRestartGame":
                Assert.Null(noCb); // always one button
                yesCb!();
                Assert.Equal(withNo ? 1 : 0, yes);
                Assert.Equal(!withNo, App.QuitRequested);
                break;
            case "TipForChangeBigZone":
                Assert.Equal(withNo, noCb != null);
                Assert.False(App.QuitRequested);
                break;
        }
    }

    // tip, resource language, default language, size, expected text
    [Theory]
    [InlineData("english+Update {0} KB now;chinese+更新 {0} KB", "english", "chinese", 2048L, "Update 2 KB now")]
    [InlineData("english+Update {0} KB now;chinese+更新 {0} KB", "korean", "chinese", 1536L, "更新 1.5 KB")]
    [InlineData("Download {0} KB of resources", "english", "chinese", 3072L, "Download 3 KB of resources")]
    [InlineData("english+A;english+B {0}", "english", "chinese", 1024L, "B 1")]
    [InlineData("english+Broken {0 format", "english", "chinese", 1024L, "Broken {0 format")]
    [InlineData("english+Needs {1}", "english", "chinese", 1024L, "Needs {1}")]
    public void The_forced_update_tip_is_worded_in_the_resource_language(string tip, string res, string def, long size, string expected)
    {
        Install();
        QvPathUtil.resLanguage = res;
        QvLanguageConfig.DefaultLanguage = def;
        int accepted = 0;
        Tip.TipForceResUpdate("title not shown", tip, size, () => accepted++);
        var (text, yes, no) = popup.Last;
        Assert.Equal(expected, text);
        yes!();
        Assert.Equal(1, accepted);
        no!();
        Assert.True(App.QuitRequested);
    }

    [Fact]
    public void A_text_that_is_no_valid_format_is_shown_unformatted_with_a_warning()
    {
        Install();
        Debugging();
        QvLanguageConfig.foundNewVersion = "version {0} replaces {1} {2}";
        Tip.TipNewAppUpdate(13, 12, 100, null, null);
        Assert.Equal("version {0} replaces {1} {2}", popup.Last.tip);
        Assert.True(Logged("not a valid format"));
        QvLanguageConfig.foundNewVersion = "version {0} replaces {1}";
        Tip.TipNewAppUpdate(13, 12, 100, null, null);
        Assert.Equal("version 13 replaces 12", popup.Last.tip);
    }

    // segment, progress, total KiB, hide, expected tip, expected bar
    [Theory]
    [InlineData("QvApplicationUpdater", 0f, 300.0, false, "starting", 0f)]
    [InlineData("QvApplicationUpdater", 0.5f, 300.0, false, "app [color=#d7d2c5]150.00[/color]/300.00K", 0.5f)]
    [InlineData("QvApplicationUpdater", 0.5f, 2048.0, false, "app [color=#d7d2c5]1.00[/color]/2.00M", 0.5f)]
    [InlineData("QvApplicationUpdater", 1.5f, 2048.0, true, "app [color=#d7d2c5]2.00[/color]/2.00M", -1f)]
    [InlineData("QvForceFileList", 0.25f, 512.0, false, "res [color=#d7d2c5]128.00[/color]/512K", 0.25f)]
    [InlineData("QvForceFileList", 0.25f, 512.0, true, "loading res", -1f)]
    [InlineData("QvVersionConfig", 0.7f, 0.0, false, "checking", -1f)]
    public void Progress_texts_and_bar_by_segment(string seg, float progress, double total, bool hide, string tip, float bar)
    {
        Install();
        Tip.TipProgress(seg, progress, total, hide);
        Assert.Equal(tip, Assert.Single(loading.Tips));
        Assert.Equal(bar, Assert.Single(loading.Progress));
    }

    [Fact]
    public void Progress_of_another_segment_or_without_a_loading_view_shows_nothing()
    {
        Install();
        Tip.TipProgress("QvServerList", 0.5f, 10, false);
        Assert.Empty(loading.Tips);
        Assert.Empty(loading.Progress);
        QvStartupTip.loadingView = null;
        Tip.TipProgress("QvVersionConfig", 0.5f, 10, false); // nothing to fail on
    }

    [Fact]
    public void After_DisposeView_dialogs_only_log_but_the_region_window_is_still_called()
    {
        Install();
        QvLocalConfig.Singleton.ConfigTag = "cn2";
        Tip.DisposeView();
        Assert.Equal((1, 1, 1, 1), (popup.Disposed, loading.Disposed, language.Disposed, zone.Disposed));

        Tip.TipNoNetwork("QvVersionConfig", null, null);
        Tip.TipForRestartGame("maintenance", null);
        Tip.TipNewAppUpdate(2, 1, 0, null, null);
        Tip.ShowLanguageSelect(new JSONArray { new JSONObject { ["lan"] = "english" } }, _ => { });
        Tip.ShowBigZoneSelect(null, new JSONArray(), null, null, "sure?", false);
        Frames(1);
        Assert.Empty(popup.Shown);
        Assert.Equal(0, language.Shown);
        Assert.Equal(1, zone.Shown);
        Assert.Equal("cn2", zone.Current);
        Assert.Contains(EngineErrors, e => e == "QvVersionConfig,net down");
        Assert.Contains(EngineErrors, e => e == "maintenance");
        Assert.Contains(EngineErrors, e => e.StartsWith("LanguageSelect,[{\"lan\":\"english\"}]"));
    }

    [Fact]
    public void The_language_view_gets_the_resource_language_to_preselect()
    {
        Install();
        QvPathUtil.resLanguage = "chinese";
        Tip.ShowLanguageSelect(new JSONArray(), _ => { });
        Assert.Equal("chinese", language.Default);
    }
}
