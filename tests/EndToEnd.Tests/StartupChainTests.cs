/*
 * Follows the version configuration and the game logic module through real boots of the client.
 * One test boots twice on the same data folder and checks the request, the logs and that the zip
 * password appears nowhere in them. The other unpacks the forced update's module in the test
 * process, puts it into a data folder and boots with it in debug mode. SampleByteCode serves both,
 * as the text to search for and as the password for unpacking.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Base.Resource;
using Client;

namespace EndToEnd.Tests;

/// <summary>A start without debug mode against the embedded content server and the sample content.</summary>
public class StartupChainTests
{
    static string SampleContent(params string[] parts) => Path.Combine(new[] { ClientRun.RepoRoot, "samples", "Content" }.Concat(parts).ToArray());

    /// <summary>The zip password that the sample's version configuration hands to the client.</summary>
    static string SampleByteCode()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(SampleContent("config", "1001", "cn1", "version.json")));
        // The boot test needs this switch on in the sample, because its first boot gets debugging,
        // and with it the framework's log lines, from here.
        Assert.True(doc.RootElement.GetProperty("log").GetBoolean());
        var value = doc.RootElement.GetProperty("byteCode").GetString();
        Assert.False(string.IsNullOrEmpty(value));
        return value!;
    }

    [Fact]
    public void A_boot_runs_the_version_configuration_and_no_log_or_output_holds_its_zip_password()
    {
        var data = ClientRun.NewTempDir("e2e-chain");
        // The first boot turns debugging on through the document's "log" switch; the second starts with it on.
        for (int boot = 1; boot <= 2; boot++)
        {
            // The client writes its local time in ticks into the query, so readings of the same
            // clock before and after the run must enclose it.
            long before = DateTime.Now.Ticks;
            var r = ClientRun.Run(new[] { "--headless", "--exit-after-handoff", "--data-dir", data });
            long after = DateTime.Now.Ticks;
            Assert.True(r.ExitCode == 0, $"boot {boot}: exit {r.ExitCode}\n{r.Stderr}");
            Assert.Equal("GameManager.Initialize debug=False", r.GameLines.FirstOrDefault());
            Assert.Contains("loading: Checking for updates...", r.StdoutLines);

            // the request, with the local time in ticks as its query
            var requests = File.ReadAllLines(Path.Combine(data, ContentEndpoint.LogName)).Select(l => l.Split('\t')).ToList();
            // The request log grows over both boots. Boot 1 skips nothing; boot 2 skips one line,
            // the first boot's version request, which therefore has to be the first line of the
            // log. Later requests of the first boot stay in but have other paths, so exactly one
            // match remains.
            var version = Assert.Single(requests.Skip(boot - 1), f => f[2] == "/config/1001/cn1/version.json");
            Assert.Equal(("GET", "200"), (version[1], version[4]));
            Assert.Matches(@"^\?\d+$", version[3]);
            Assert.InRange(long.Parse(version[3][1..], CultureInfo.InvariantCulture), before, after);

            var engineLog = File.ReadAllText(Path.Combine(data, "engine.log"));
            Assert.Contains("QvStartupManager: the app package check skipped: QvApplicationUpdater is not built yet", engineLog);
            // debugging is on from the document's switch: the framework's log lines reach the engine log
            Assert.Contains("GameManager.Initialize,GameLauncher,False", engineLog);

            var secret = SampleByteCode();
            Assert.DoesNotContain(secret, r.Stdout);
            Assert.DoesNotContain(secret, r.Stderr);
            // Every file in the folder is decoded as UTF-8 and searched, whatever its type, so
            // this finds the password only where it stands as plain text.
            foreach (var file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
                Assert.False(Encoding.UTF8.GetString(File.ReadAllBytes(file)).Contains(secret, StringComparison.Ordinal), $"{file} holds the zip password");
        }
        // The switch is kept in the settings file, which is how it carries over from one boot to
        // the next.
        Assert.Contains("\"Debuger_doDebug\"", File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    [Fact]
    public void The_newer_game_logic_module_of_the_forced_update_names_its_build_after_its_first_line()
    {
        using var list = JsonDocument.Parse(File.ReadAllBytes(SampleContent("force", "list_2.json")));
        var entry = list.RootElement.GetProperty("files").EnumerateArray().Single(f => f.GetProperty("res").GetString() == QvPathUtil.DllScriptBundleName);
        // Served files lie under a folder named after their version number, so the list entry has
        // to be read before the path can be built.
        var zipped = File.ReadAllBytes(SampleContent("force", "files", entry.GetProperty("ver").GetInt32().ToString(CultureInfo.InvariantCulture), QvPathUtil.DllScriptBundleName));
        // The listed digest is that of the zipped file, so it is compared before unpacking.
        Assert.Equal(entry.GetProperty("md5").GetString(), QvPathUtil.GetMd5(zipped));
        // ByteCode is static and has to be set before Unzip uses it.
        QvPathUtil.ByteCode = SampleByteCode();
        var module = QvPathUtil.Unzip(zipped);
        Assert.NotNull(module);

        var data = ClientRun.NewTempDir("e2e-chain");
        // The module must be in the data folder before the client starts, as the build line
        // expected below comes from it.
        Engine.AtomicFile.WriteAllBytes(Path.Combine(data, "GameLogic.dll"), module);
        var r = ClientRun.Run(new[] { "--headless", "--debug-mode", "--exit-after-handoff", "--data-dir", data });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Equal(new[] { "GameManager.Initialize debug=True", "GameLogic build content-2" }, r.GameLines.Take(2));
    }
}
