using Base;
using Base.StartUp;

namespace Framework.Tests.Startup;

public class HeadlessViewsTests : StartupTest
{
    readonly StringWriter output = new();

    public HeadlessViewsTests()
    {
        AddRoutineManager();
        HeadlessStartupViews.Output = output;
        QvLanguageConfig.titleStr = "Notice";
        QvLanguageConfig.confirmBtn = "OK";
        QvLanguageConfig.cancelBtn = "Cancel";
        QvLanguageConfig.centerBtn = "Got it";
        HeadlessStartupViews.Install();
    }

    string[] Lines => output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    // answer, with a "no" action, expected answer line, which action runs
    [Theory]
    [InlineData(AutoAnswer.Yes, true, "popup answer: OK", "yes")]
    [InlineData(AutoAnswer.No, true, "popup answer: Cancel", "no")]
    [InlineData(AutoAnswer.Yes, false, "popup answer: Got it", "yes")]
    [InlineData(AutoAnswer.No, false, "popup answer: Got it", "yes")]
    [InlineData(AutoAnswer.None, true, "popup: waiting for an answer (--auto-answer yes|no answers it)", "")]
    public void Dialogs_print_one_line_and_are_answered_a_frame_later(AutoAnswer answer, bool withNo, string answerLine, string runs)
    {
        HeadlessStartupViews.Answer = answer;
        var ran = new List<string>();
        QvStartupTip.Singleton.TipForChangeBigZone("Switch to\nregion 2?", () => ran.Add("yes"), withNo ? () => ran.Add("no") : null);
        string buttons = withNo ? "[OK] [Cancel]" : "[Got it]";
        Assert.Equal(new[] { "popup: Notice: Switch to\\nregion 2? " + buttons, answerLine }, Lines);
        Assert.Empty(ran);
        Frames(2);
        Assert.Equal(runs, string.Join(",", ran));
    }

    [Fact]
    public void An_answer_that_opens_another_dialog_shows_it_too()
    {
        HeadlessStartupViews.Answer = AutoAnswer.No;
        QvLanguageConfig.neterror = "no network";
        QvStartupTip.Singleton.TipNoNetwork("Seg", () => { }, () => QvStartupTip.Singleton.TipForRestartGame("[color=#ff0000]bye[/color]", null));
        Frames(3);
        Assert.Equal("popup: Notice: bye [Got it]", Lines[2]);
        Assert.Equal("popup answer: Got it", Lines[3]);
        Frames(2);
        Assert.True(App.QuitRequested); // the restart notice without an action quits
    }

    [Fact]
    public void Loading_tips_and_progress_print_when_they_change()
    {
        var view = QvStartupTip.loadingView!;
        view.Tip("Checking for updates...");
        view.Tip("Checking for updates...");
        view.SetProgress(-1);
        view.SetProgress(0.254f);
        view.SetProgress(0.2541f);
        view.SetProgress(2f);
        Assert.Equal(new[] { "loading: Checking for updates...", "progress: hidden", "progress: 25%", "progress: 100%" }, Lines);
    }

    static JSONArray Zones(params (string name, string tag, int ver)[] zones)
    {
        var a = new JSONArray();
        foreach (var (name, tag, ver) in zones) a.Add(new JSONObject { ["name"] = name, ["configTag"] = tag, ["forceResVer"] = ver });
        return a;
    }

    // answer, current tag, expected answer line, expected callback
    [Theory]
    [InlineData(AutoAnswer.Yes, "eu1", "region answer: keep the current region", "cancel")]
    [InlineData(AutoAnswer.Yes, "none", "region answer: asia1 7", "asia1/7")]
    [InlineData(AutoAnswer.No, "none", "region answer: keep the current region", "cancel")]
    public void Region_choice_is_printed_and_answered(AutoAnswer answer, string current, string answerLine, string expected)
    {
        HeadlessStartupViews.Answer = answer;
        QvLocalConfig.Singleton.ConfigTag = current;
        string got = "";
        QvStartupTip.Singleton.ShowBigZoneSelect(null, Zones(("Asia", "asia1", 7), ("Europe", "eu1", 3)), (t, v) => got = t + "/" + v, () => got = "cancel", "sure?", false);
        Assert.Equal(new[] { $"region choice: Asia (asia1), Europe (eu1) [current: {current}]", answerLine }, Lines);
        Frames(2);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void An_empty_region_list_cancels_even_without_an_answer()
    {
        bool cancelled = false;
        QvStartupTip.Singleton.ShowBigZoneSelect(null, new JSONArray(), null, () => cancelled = true, "", false);
        Frames(2);
        Assert.True(cancelled);
    }

    [Fact]
    public void The_language_view_confirms_the_preselected_language_or_the_first()
    {
        HeadlessStartupViews.Answer = AutoAnswer.No;
        var view = new HeadlessLanguageSelect();
        var langs = new JSONArray
        {
            new JSONObject { ["lan"] = "english", ["title"] = "English" },
            new JSONObject { ["lan"] = "chinese", ["title"] = "中文" },
        };
        var got = new List<string>();
        view.Show(langs, got.Add, "chinese");
        view.Show(langs, got.Add, "thai");
        view.Show(new JSONArray(), got.Add, "thai");
        Frames(2);
        Assert.Equal(new[] { "chinese", "english" }, got);
        Assert.Equal("language choice: english (English), chinese (中文) [default: chinese]", Lines[0]);
        Assert.Equal("language answer: chinese", Lines[1]);
    }
}
