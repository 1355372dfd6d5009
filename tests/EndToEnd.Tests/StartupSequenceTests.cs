/*
 * Each test starts a VariantContent server with one version configuration, gets the client's
 * arguments from it and runs them through Boot. Exit code 0 means that the start reached the
 * hand-off, and 3 that a dialog ended it. Tests with several starts keep the same server and data
 * folder, so what one start stores decides what the next one does. The server's request list and
 * engine.log both grow across those starts, which is why the tests compare against earlier counts.
 */
namespace EndToEnd.Tests;

/// <summary>
/// Boots without debug mode through the whole start-up sequence against variants of the sample's version
/// configuration (Fixtures/version), served by a content server in this process. The plain boot that takes the
/// sample's forced update is ForcedUpdateTests.
/// </summary>
public class StartupSequenceTests
{
    const string VersionPath = "/config/1001/cn1/version.json";
    const string HandOff = "GameManager.Initialize debug=False";
    /// <summary>
    /// Printed by the module that the forced update brings, so its presence shows that the update
    /// was taken and its absence that the packaged module ran.
    /// </summary>
    const string BuildLine = "GameLogic build content-2";

    static int Count(string text, string of)
    {
        int n = 0;
        // Continues after the whole match, so overlaps are not counted: "aa" in "aaaa" gives 2.
        // The searched text must not be empty, or the position would never advance.
        for (int i = text.IndexOf(of, StringComparison.Ordinal); i >= 0; i = text.IndexOf(of, i + of.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    static ClientResult Boot(string[] args)
    {
        var r = ClientRun.Run(args);
        // Accepts both planned endings and shows the error output for any other; the caller then
        // checks which of the two it was.
        Assert.True(r.ExitCode is 0 or 3, $"exit {r.ExitCode}\n{r.Stderr}");
        return r;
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
        // A single request proves that the start stopped before it asked for the forced list.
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
        // The repair leaves this mark in the settings before the client quits; the next start has
        // to find it there.
        Assert.Contains("\"_StartUp_Repair_Game\"", File.ReadAllText(Path.Combine(data, "settings.json")));

        var second = Boot(content.Boot(data));
        Assert.Equal(0, second.ExitCode);
        // The server still hands out the same configuration asking for a repair, so the missing
        // dialog shows that the stored mark was honoured.
        Assert.DoesNotContain(second.StdoutLines, l => l.StartsWith("popup: ", StringComparison.Ordinal));
        Assert.Equal(new[] { HandOff, BuildLine }, second.GameLines.Take(2));
        Assert.Contains("/" + ForcedList.ListPath, content.Requested());
        ForcedList.AssertComplete(data, content.Root);
        // The mark is gone once the second start has finished, yet the third start below must not
        // repair either.
        Assert.DoesNotContain("\"_StartUp_Repair_Game\"", File.ReadAllText(Path.Combine(data, "settings.json")));

        int before = content.Requested().Count;
        var third = Boot(content.Boot(data));
        Assert.Equal(0, third.ExitCode);
        Assert.Equal(new[] { HandOff, BuildLine }, third.GameLines.Take(2));
        // The forced files are already up to date, so the third start fetches nothing but the
        // version configuration.
        Assert.Equal(new[] { VersionPath }, content.Requested().Skip(before));
        // The log covers all three starts, so one marker means one repair in total.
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
        Assert.Contains("/" + ForcedList.ListPath, content.Requested());

        // Remembers how many requests the first start made, so that skipping them leaves only
        // those of the second.
        int before = content.Requested().Count;
        var second = Boot(content.Boot(data));
        Assert.Equal(0, second.ExitCode);
        Assert.Equal(new[] { HandOff, BuildLine }, second.GameLines.Take(2));
        Assert.Equal(new[] { VersionPath }, content.Requested().Skip(before));
        // (after the second start: wiping every setting took the data folder's folder names, which each start stores again)
        ForcedList.AssertComplete(data, content.Root);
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
        // The hand-off still happens, but without the update's build line, so the module that ran
        // is not the downloaded one.
        Assert.DoesNotContain(BuildLine, r.GameLines);
        Assert.Equal(new[] { VersionPath }, content.Requested());
        Assert.Contains("审核状态跳过ForceFileList更新", File.ReadAllText(Path.Combine(data, "engine.log")));
    }
}
