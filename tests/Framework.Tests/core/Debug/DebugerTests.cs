using System.Numerics;
using Base;
using Engine;

namespace Framework.Tests.Core;

public class DebugerTests : EngineTest
{
    void EnableConsole(bool debugging)
    {
        QvDebuger.Enabled = true;
        EngineLog.MessageReceived += QvDebuger.OnSystemLog;
        if (debugging) QvDebuger.SetWorking();
    }

    [Theory]
    [InlineData(new object?[] { "a", null, 3 }, "a,Null,3")]
    [InlineData(new object?[] { "only" }, "only")]
    [InlineData(new object?[] { 1.5, true }, "1.5,True")]
    public void Message_text_joins_values_with_commas(object?[] values, string expected)
    {
        EnableConsole(debugging: true);
        QvDebuger.Log(values);
        Assert.Equal(expected, QvDebuger.PendingEntries.Last().text);
    }

    [Fact]
    public void With_debugging_off_only_errors_reach_the_engine_log()
    {
        EnableConsole(debugging: false);
        QvDebuger.Log("quiet");
        QvDebuger.Wrn("quiet too");
        QvDebuger.Err("loud");
        Assert.Empty(QvDebuger.PendingEntries);
        Assert.DoesNotContain(EngineLogged, m => m.text.StartsWith("quiet"));
        Assert.Single(EngineLogged, m => m.text == "loud" && m.type == LogType.Error);

        // The hook must not send an engine error back into the engine's log.
        EngineLog.Error("engine says");
        Assert.Single(EngineLogged, m => m.text == "engine says");
        Assert.Empty(QvDebuger.PendingEntries);
    }

    [Fact]
    public void With_debugging_on_messages_go_to_the_window_and_engine_errors_come_in_through_the_hook()
    {
        EnableConsole(debugging: true);
        int before = EngineLogged.Count;
        QvDebuger.Log("into the window");
        Assert.Equal("into the window", QvDebuger.PendingEntries.Last().text);

        EngineLog.Write(LogType.Exception, "NullReferenceException: boom", "at Somewhere()");
        var last = QvDebuger.PendingEntries.TakeLast(2).ToArray();
        Assert.Equal(("NullReferenceException: boom", QvDebuger.colorErr), last[0]);
        Assert.Equal(("at Somewhere()", QvDebuger.colorErr), last[1]);
        // The routed engine message is not echoed back into the engine's log.
        Assert.Single(EngineLogged.Skip(before), m => m.text.Contains("boom"));
    }

    [Fact]
    public void A_repeat_of_the_oldest_pending_text_is_dropped()
    {
        EnableConsole(debugging: true);
        QvDebuger.Log("A");
        QvDebuger.Log("A");
        QvDebuger.Log("B");
        QvDebuger.Log("A");
        QvDebuger.Log("B");
        Assert.Equal(new[] { "A", "B", "B" }, QvDebuger.PendingEntries.Select(e => e.text).TakeLast(3));
    }

    [Theory]
    [InlineData(641, 361, "1")]
    [InlineData(640, 361, "2")]
    [InlineData(641, 360, "4")]
    [InlineData(640, 360, "3")]
    [InlineData(0, 719, "2")]
    [InlineData(1279, 0, "4")]
    public void Quadrants_give_the_centre_lines_to_the_lower_and_left_sides(float x, float yUp, string quadrant)
    {
        EnableConsole(debugging: false);
        Stroke(new[] { new Vector2(x, 720 - yUp) }, release: false);
        Assert.Equal(new[] { quadrant }, QvDebuger.Instance!.StrokeSoFar);
    }

    [Fact]
    public void A_stroke_records_each_change_of_quadrant_once()
    {
        EnableConsole(debugging: false);
        Stroke(new[] { Centre["1"], Centre["2"], Centre["2"] + new Vector2(10, 10), Centre["3"] }, release: false);
        Assert.Equal(new[] { "1", "2", "3" }, QvDebuger.Instance!.StrokeSoFar);
    }

    [Fact]
    public void The_opening_stroke_opens_the_console_for_good_and_one_more_quadrant_spoils_it()
    {
        EnableConsole(debugging: false);
        var seq = QvDebuger.DefaultOpeningSequence.Split(',');
        Assert.Equal(23, seq.Length);
        Assert.True(QvDebuger.IsValidStroke(QvDebuger.DefaultOpeningSequence));

        var extra = seq[^1] == "1" ? "2" : "1";
        Stroke(seq.Append(extra).Select(q => Centre[q]));
        Assert.False(QvDebuger.ShowsGui);
        Assert.False(QvDebuger.IsWorking());

        Stroke(seq.Select(q => Centre[q]));
        Assert.True(QvDebuger.ShowsGui);
        Assert.True(QvDebuger.IsWorking());
        Assert.Equal(1, Settings.GetInt(QvDebuger.DebugSettingKey));
    }

    [Fact]
    public void After_a_restart_debugging_is_on_at_once_but_the_window_stays_hidden()
    {
        Settings.SetInt(QvDebuger.DebugSettingKey, 1);
        Settings.Save();
        FrameworkState.Reset();
        Settings.Open(DataDir);
        EnableConsole(debugging: false);
        Assert.True(QvDebuger.IsWorking());
        QvDebuger.Log("queued");
        Assert.Contains(QvDebuger.PendingEntries, e => e.text == "queued");
        Assert.False(QvDebuger.ShowsGui);
    }

    [Fact]
    public void Triggers_run_while_the_window_is_shown()
    {
        EnableConsole(debugging: false);
        var got = new List<string>();
        QvDebuger.AddTrigger("1,4", s => got.Add("first:" + s));
        QvDebuger.AddTrigger("1,4", s => got.Add("second:" + s));
        Stroke(new[] { Centre["1"], Centre["4"] });
        Assert.Empty(got); // window not shown yet
        Stroke(QvDebuger.DefaultOpeningSequence.Split(',').Select(q => Centre[q]));
        Stroke(new[] { Centre["1"], Centre["4"] });
        Assert.Equal(new[] { "first:1,4", "second:1,4" }, got);
    }

    sealed class CountProbe : Component
    {
        public readonly List<int> Counts = new();
        protected override void OnGui() => Counts.Add(QvDebuger.Entries.Count);
    }

    [Fact]
    public void A_burst_is_moved_in_at_once_and_trimmed_one_entry_per_gui_event()
    {
        EnableConsole(debugging: true);
        OpenConsoleWindow();
        Frames(1);
        Assert.DoesNotContain(QvDebuger.Entries, e => e.msg.StartsWith("burst"));
        var probe = new SceneObject("probe").AddComponent<CountProbe>();
        Frames(1);
        int baseline = QvDebuger.Entries.Count;
        Assert.True(baseline < 10);
        for (int i = 0; i < 1000; i++) QvDebuger.Log("burst " + i);
        probe.Counts.Clear();
        Frames(1);
        Assert.Equal(new[] { baseline + 999, baseline + 998 }, probe.Counts); // two GUI events: layout and repaint
        Frames(100);
        Assert.Equal(908, QvDebuger.Entries.Count);
        Assert.Equal("burst 999", QvDebuger.Entries[^1].msg);
    }

    [Fact]
    public void A_saved_log_has_the_header_and_one_prefixed_line_per_entry()
    {
        EnableConsole(debugging: true);
        OpenConsoleWindow();
        Frames(1);
        int before = QvDebuger.Entries.Count;
        QvDebuger.Err("x");
        QvDebuger.Log("y");
        Frames(1);
        Assert.Equal(before + 2, QvDebuger.Entries.Count);
        var path = QvDebuger.Instance!.saveLogToDisk()!;
        Assert.Matches(@"/log\d+\.txt$", path);
        Assert.StartsWith(DataDir, path);
        var text = File.ReadAllText(path);
        Assert.StartsWith(AppPackage.Identifier + "\n", text);
        var parts = text.Split("\n\n", 2);
        Assert.Equal(2, parts.Length);
        Assert.EndsWith("error:>x\nlog:>y\n", text);
        Assert.Equal("日志已保存到>" + path, QvDebuger.PendingEntries.Last().text);
    }

    [Fact]
    public void Saving_into_a_folder_that_cannot_be_written_logs_one_line_instead_of_throwing()
    {
        EnableConsole(debugging: true);
        OpenConsoleWindow();
        Frames(1);
        // A folder below a regular file cannot be made, not even by root.
        var blocked = Path.Combine(DataDir, "blocked");
        DataFolder.Set(blocked);
        Directory.Delete(blocked);
        AtomicFile.WriteAllText(blocked, "a file");

        // The window's own "Save" button, so a throw would land in the GUI's guard.
        var save = Backend.LastFrame!.Gui.Commands.Single(c => c.Kind == DrawKind.Text && c.Text == "Save");
        Click(save.A + new Vector2(4, 4));
        Frames(1);
        Assert.DoesNotContain(EngineLogged, m => m.type == LogType.Exception);
        var failed = Assert.Single(QvDebuger.Entries, e => e.msg.StartsWith("日志保存失败>" + blocked + "/log", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', failed.msg);
        Assert.DoesNotContain(QvDebuger.Entries, e => e.msg.StartsWith("日志已保存到>", StringComparison.Ordinal));
        Assert.True(File.Exists(blocked));
        Assert.Null(QvDebuger.Instance!.saveLogToDisk());
    }
}
