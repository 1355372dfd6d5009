/*
 * Runs the client headless as a separate process and checks the UI tree it dumps. One run must
 * write parseable JSON with the requested screen size, and a second, given an impossible path,
 * must report the failure through its exit code and stderr.
 */
using System.Text.Json;
using Engine;

namespace EndToEnd.Tests;

/// <summary>--dump-ui: the UI tree at exit, as a run without pixels is checked by.</summary>
public class UiDumpTests
{
    [Fact]
    public void A_headless_run_writes_the_ui_tree_at_exit_and_a_file_it_cannot_write_exits_5()
    {
        var data = ClientRun.NewTempDir("e2e-data");
        // The test does not make the "out" folder, so the dump also has to cope with a missing
        // parent.
        var dump = Path.Combine(data, "out", "ui.json");
        var r = ClientRun.Run(new[] { "--headless", "--debug-mode", "--exit-after-handoff", "--data-dir", data, "--size", "1024x768", "--dump-ui", dump });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        using (var doc = JsonDocument.Parse(File.ReadAllText(dump)))
        {
            var screen = doc.RootElement.GetProperty("screen");
            Assert.Equal((1024, 768), (screen.GetProperty("width").GetInt32(), screen.GetProperty("height").GetInt32()));
            Assert.True(doc.RootElement.TryGetProperty("root", out _));
        }

        // A plain file stands where the dump path needs a folder, so the write fails whatever
        // rights the user has.
        AtomicFile.WriteAllText(Path.Combine(data, "blocker"), "a file, not a folder");
        var bad = ClientRun.Run(new[] { "--headless", "--debug-mode", "--exit-after-handoff", "--data-dir", data, "--dump-ui", Path.Combine(data, "blocker", "ui.json") });
        Assert.Equal(5, bad.ExitCode);
        Assert.Contains("the UI tree could not be written", bad.Stderr);
    }
}
