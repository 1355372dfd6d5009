using Client;

namespace EndToEnd.Tests;

/// <summary>The sample's background bundle, which only the server has, reaching the game through the bundle download.</summary>
public class BundleDownloadTests
{
    [Fact]
    public void A_bundle_only_the_server_has_is_downloaded_once_and_then_read_from_the_back_folder()
    {
        var data = ClientRun.NewTempDir("e2e-download");
        for (int boot = 1; boot <= 2; boot++)
        {
            var r = ClientRun.Run(new[] { "--headless", "--frames", "600", "--data-dir", data });
            Assert.True(r.ExitCode == 0, $"boot {boot}: exit {r.ExitCode}\n{r.Stderr}");
            // The engine log of this boot: what follows its last hand-off.
            var engineLog = File.ReadAllLines(Path.Combine(data, "engine.log"));
            int handOff = Array.FindLastIndex(engineLog, l => l.Contains("hot-update loading succeeded"));
            var thisBoot = engineLog.Skip(handOff).ToList();
            Assert.Contains(thisBoot, l => l.EndsWith("GameLogic: ui_extra arrived: Arena decorations, downloaded in the background.", StringComparison.Ordinal));
            var downloads = File.ReadAllLines(Path.Combine(data, ContentEndpoint.LogName)).Select(l => l.Split('\t')).Where(f => f[2] == "/back/files/1/ui_extra.9").ToList();
            // The first boot downloads it (the log names the download); the second finds it written and asks nobody.
            var only = Assert.Single(downloads);
            Assert.Equal(("?1", "200"), (only[3], only[4]));
            Assert.Equal(boot == 1, thisBoot.Any(l => l.Contains("QvABDownLoader: downloaded ui_extra.9 version 1 (122 bytes)")));
        }
    }
}
