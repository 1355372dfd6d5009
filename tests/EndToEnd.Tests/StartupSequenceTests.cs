using System.Text.Json;
using Client;

namespace EndToEnd.Tests;

/// <summary>
/// Boots without debug mode through the whole start-up sequence: the sample content as the embedded server serves
/// it, and variants of its version configuration (Fixtures/version) served by a content server in this process.
/// </summary>
public class StartupSequenceTests
{
    const string VersionPath = "/config/1001/cn1/version.json";
    const string HandOff = "GameManager.Initialize debug=False";
    const string BuildLine = "GameLogic build content-2";

    /// <summary>The forced list's files that an English client fetches, as request paths.</summary>
    static List<string> ForcedFilesForEnglish()
    {
        var list = Path.Combine(SampleContent.EnsureContent(ClientRun.RepoRoot, TextWriter.Null), "force", "list_2.json");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(list));
        return doc.RootElement.GetProperty("files").EnumerateArray()
            .Select(f => (res: f.GetProperty("res").GetString()!, ver: f.GetProperty("ver").GetInt32()))
            .Where(f => !f.res.Contains('/') || f.res.StartsWith("english/", StringComparison.Ordinal))
            .Select(f => "/force/files/" + f.ver + "/" + f.res).ToList();
    }

    static List<string> RequestLog(string data) =>
        File.ReadAllLines(Path.Combine(data, ContentEndpoint.LogName)).Select(l => l.Split('\t')[2]).ToList();

    static int Count(string text, string of)
    {
        int n = 0;
        for (int i = text.IndexOf(of, StringComparison.Ordinal); i >= 0; i = text.IndexOf(of, i + of.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    static ClientResult Boot(string[] args)
    {
        var r = ClientRun.Run(args);
        Assert.True(r.ExitCode is 0 or 3, $"exit {r.ExitCode}\n{r.Stderr}");
        return r;
    }

    [Fact]
    public void A_boot_takes_the_forced_update_and_runs_its_module_and_the_next_boot_fetches_no_forced_file()
    {
        var data = ClientRun.NewTempDir("e2e-seq");
        var args = new[] { "--headless", "--exit-after-handoff", "--auto-answer", "yes", "--data-dir", data };
        var first = Boot(args);
        Assert.Equal(0, first.ExitCode);
        Assert.Equal(new[] { HandOff, BuildLine }, first.GameLines.Take(2));
        var requests = RequestLog(data);
        Assert.Equal(new[] { VersionPath, "/force/list_2.json" }, requests.Take(2));
        var files = requests.Skip(2).ToList();
        Assert.Equal(ForcedFilesForEnglish().Order(StringComparer.Ordinal), files.Order(StringComparer.Ordinal));

        var second = Boot(args);
        Assert.Equal(0, second.ExitCode);
        Assert.Equal(new[] { HandOff, BuildLine }, second.GameLines.Take(2));
        Assert.Equal(new[] { VersionPath }, RequestLog(data).Skip(requests.Count));
    }

    [Fact]
    public void Maintenance_stops_the_start_in_a_one_button_dialog_that_quits_and_no_repair_runs()
    {
        using var content = new VariantContent("maintain.json");
        var data = ClientRun.NewTempDir("e2e-seq");
        var r = Boot(content.Boot(data));
        Assert.Equal(3, r.ExitCode); // quit by the dialog, before any hand-off
        Assert.Contains("popup: Notice: The servers are under maintenance until 10:00 UTC. [OK]", r.StdoutLines);
        Assert.Contains("popup answer: OK", r.StdoutLines);
        Assert.DoesNotContain(r.StdoutLines, l => l.StartsWith("GameManager.Initialize", StringComparison.Ordinal));
        Assert.Equal(new[] { VersionPath }, content.Requested());
        Assert.DoesNotContain("修复客户端>", File.ReadAllText(Path.Combine(data, "engine.log")));
    }

    [Fact]
    public void A_repair_with_restart_ends_in_its_dialog_and_the_next_starts_update_without_repairing_again()
    {
        using var content = new VariantContent("repair-restart.json");
        var data = ClientRun.NewTempDir("e2e-seq");
        var first = Boot(content.Boot(data));
        Assert.Equal(3, first.ExitCode);
        Assert.Contains("popup: Notice: The game data was repaired. Please start the game again. [OK]", first.StdoutLines);
        Assert.DoesNotContain(content.Requested(), p => p.StartsWith("/force/", StringComparison.Ordinal));
        Assert.Contains("\"_StartUp_Repair_Game\"", File.ReadAllText(Path.Combine(data, "settings.json")));

        var second = Boot(content.Boot(data));
        Assert.Equal(0, second.ExitCode);
        Assert.DoesNotContain(second.StdoutLines, l => l.StartsWith("popup: ", StringComparison.Ordinal));
        Assert.Equal(new[] { HandOff, BuildLine }, second.GameLines.Take(2));
        Assert.Contains("/force/list_2.json", content.Requested());
        Assert.DoesNotContain("\"_StartUp_Repair_Game\"", File.ReadAllText(Path.Combine(data, "settings.json")));

        int before = content.Requested().Count;
        var third = Boot(content.Boot(data));
        Assert.Equal(0, third.ExitCode);
        Assert.Equal(new[] { HandOff, BuildLine }, third.GameLines.Take(2));
        Assert.Equal(new[] { VersionPath }, content.Requested().Skip(before));
        Assert.Equal(1, Count(File.ReadAllText(Path.Combine(data, "engine.log")), "修复客户端>"));
    }

    [Fact]
    public void A_repair_without_restart_goes_on_to_the_forced_update_and_the_next_start_does_not_repair_again()
    {
        using var content = new VariantContent("repair-continue.json");
        var data = ClientRun.NewTempDir("e2e-seq");
        var first = Boot(content.Boot(data));
        Assert.Equal(0, first.ExitCode);
        Assert.Equal(new[] { HandOff, BuildLine }, first.GameLines.Take(2));
        Assert.Contains("/force/list_2.json", content.Requested());

        int before = content.Requested().Count;
        var second = Boot(content.Boot(data));
        Assert.Equal(0, second.ExitCode);
        Assert.Equal(new[] { HandOff, BuildLine }, second.GameLines.Take(2));
        Assert.Equal(new[] { VersionPath }, content.Requested().Skip(before));
        Assert.Equal(1, Count(File.ReadAllText(Path.Combine(data, "engine.log")), "修复客户端>"));
    }

    [Fact]
    public void Review_mode_skips_the_forced_update_and_runs_the_packaged_module()
    {
        using var content = new VariantContent("review.json");
        var data = ClientRun.NewTempDir("e2e-seq");
        var r = Boot(content.Boot(data));
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(HandOff, r.GameLines.FirstOrDefault());
        Assert.DoesNotContain(BuildLine, r.GameLines);
        Assert.Equal(new[] { VersionPath }, content.Requested());
        Assert.Contains("审核状态跳过ForceFileList更新", File.ReadAllText(Path.Combine(data, "engine.log")));
    }
}
