using Client;

namespace EndToEnd.Tests;

/// <summary>A start without debug mode takes the sample content's forced update from the embedded content server.</summary>
public class ForcedUpdateTests
{
    static readonly string[] HandOff = { "GameManager.Initialize debug=False", "GameLogic build content-2" };

    static List<string> RequestedPaths(string data) =>
        File.ReadAllLines(Path.Combine(data, ContentEndpoint.LogName)).Select(l => l.Split('\t')[2]).ToList();

    [Fact]
    public void A_fresh_install_takes_the_update_and_runs_the_shipped_module_and_a_second_start_fetches_nothing()
    {
        var data = ClientRun.NewTempDir("e2e-force");
        var args = new[] { "--headless", "--exit-after-handoff", "--auto-answer", "yes", "--data-dir", data };
        var first = ClientRun.Run(args);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Stderr}");
        Assert.Equal(HandOff, first.GameLines.Take(2));

        // the version configuration, then the forced list, then its files (the sample game asks for its background
        // list once it runs; that is the game's own request, not the start-up's)
        var all = RequestedPaths(data);
        var paths = all.Where(p => !p.StartsWith("/back/", StringComparison.Ordinal)).ToList();
        Assert.Equal("/config/1001/cn1/version.json", paths[0]);
        Assert.Equal("/" + ForcedList.ListPath, paths[1]);
        var content = Path.Combine(ClientRun.RepoRoot, "samples", "Content");
        var language = new ClientData(data).Language;
        Assert.Equal(ForcedList.Entries(content, language).Select(e => $"/force/files/{e.ver}/{e.key}").Order(StringComparer.Ordinal),
            paths.Skip(2).Order(StringComparer.Ordinal));
        ForcedList.AssertComplete(data, content);

        var second = ClientRun.Run(args);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}\n{second.Stderr}");
        Assert.Equal(HandOff, second.GameLines.Take(2));
        Assert.Equal(new[] { "/config/1001/cn1/version.json" },
            RequestedPaths(data).Skip(all.Count).Where(p => !p.StartsWith("/back/", StringComparison.Ordinal)));
    }
}
