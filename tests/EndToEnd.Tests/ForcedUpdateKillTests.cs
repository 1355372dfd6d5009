using System.Diagnostics;
using Client;
using ContentServer;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The reliability run: the client is killed (SIGKILL) at random moments of the forced update over a trickling
/// server, several times in a row on one data folder, then started once more without faults; every such run must
/// end with the served files in place (unscrambled), recorded with their digests, no temporary file left and the
/// shipped module running. The seeds are fixed, so a failure repeats.
/// </summary>
public class ForcedUpdateKillTests
{
    /// <summary>Kills that must land during an update; scenarios run until they have, each with a fixed seed.</summary>
    const int Kills = 20, KillsPerScenario = 3, MaxScenarios = 20;

    /// <summary>Latest moment of a kill after the forced list was answered: about the length of the trickled update.</summary>
    const int LatestKillMs = 7000;

    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    readonly ITestOutputHelper output;

    public ForcedUpdateKillTests(ITestOutputHelper output) => this.output = output;

    /// <summary>The sample content copied aside, so a rebuild of the checkout's copy cannot change it under the server.</summary>
    static string ContentCopy()
    {
        var source = SampleContent.EnsureContent(ClientRun.RepoRoot, TextWriter.Null);
        var copy = ClientRun.NewTempDir("kill-content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            Engine.AtomicFile.CopyOver(file, target);
        }
        return copy;
    }

    /// <summary>
    /// The forced files trickle, so their ends spread over some eight seconds: past the first five seconds of game
    /// time, when the client first keeps its resume record, with files still to come.
    /// </summary>
    static void Trickle(ContentHost server, string content)
    {
        foreach (var (key, ver, _) in ForcedList.Entries(content, null))
            server.Faults.Add($"/force/files/{ver}/{key}:trickle=" + (key.EndsWith(".bytes", StringComparison.Ordinal) ? 600 : 30));
    }

    [Fact]
    public async Task Killing_the_client_during_the_forced_update_never_leaves_a_bad_file_or_a_wrong_module()
    {
        var content = ContentCopy();
        using var server = ContentHost.Start(new ContentHostOptions { Root = content });
        var watch = Stopwatch.StartNew();
        int killed = 0, endedFirst = 0, noUpdate = 0, scenarios = 0;
        var fetchedByFinal = new List<int>();
        var delays = new List<int>();

        for (int s = 0; killed < Kills && s < MaxScenarios; s++, scenarios++)
        {
            var rng = new Random(19_000 + s);
            var data = ClientRun.NewTempDir("kill-data");
            var args = new[] { "--headless", "--exit-after-handoff", "--auto-answer", "yes", "--content-url", server.Url, "--data-dir", data };
            Trickle(server, content);
            for (int k = 0; k < KillsPerScenario && killed < Kills; k++)
            {
                int before = server.Log.Snapshot().Count;
                int delay = rng.Next(0, LatestKillMs);
                var (p, _, stderr) = ClientRun.Start(args);
                using (p)
                {
                    // The moment the forced update has its list; a start that has nothing to update ends by itself.
                    var deadline = DateTime.UtcNow + StartLimit;
                    while (!server.Log.Snapshot().Skip(before).Any(r => r.Path == "/" + ForcedList.ListPath) && !p.HasExited)
                    {
                        Assert.True(DateTime.UtcNow < deadline, "the client did not ask for the forced list:\n" + stderr);
                        Thread.Sleep(5);
                    }
                    if (!p.HasExited && !p.WaitForExit(delay))
                    {
                        p.Kill(); // SIGKILL
                        Assert.True(p.WaitForExit(10_000), "a killed client did not end");
                        killed++;
                        delays.Add(delay);
                        continue;
                    }
                    Assert.True(p.ExitCode == 0, $"scenario {s}, run {k}: exit {p.ExitCode}\n{stderr}");
                    if (server.Log.Snapshot().Skip(before).Any(r => r.Path == "/" + ForcedList.ListPath)) endedFirst++;
                    else noUpdate++;
                    break; // the update is over: nothing is left to interrupt in this data folder
                }
            }

            server.Faults.Clear();
            // The killed client's answers end first, so the final run's figures are its own.
            await server.WaitUntil(h => h.InFlight == 0, StartLimit);
            int beforeFinal = server.Log.Snapshot().Count;
            var final = ClientRun.Run(args, timeout: StartLimit);
            Assert.True(final.ExitCode == 0, $"scenario {s}, final run: exit {final.ExitCode}\n{final.Stderr}");
            Assert.Equal(new[] { "GameManager.Initialize debug=False", "GameLogic build content-2" }, final.GameLines.Take(2));
            ForcedList.AssertComplete(data, content);
            fetchedByFinal.Add(server.Log.Snapshot().Skip(beforeFinal).Count(r => r.Path.StartsWith("/force/files/", StringComparison.Ordinal) && !r.Aborted));
            try { Directory.Delete(data, true); } catch (IOException) { }
        }

        output.WriteLine($"{scenarios} scenarios; killed during the update: {killed} (after {string.Join(",", delays)} ms); "
            + $"update ended before the kill: {endedFirst}; nothing left to update: {noUpdate}; "
            + $"files fetched by each final run: {string.Join(",", fetchedByFinal)}; {watch.Elapsed.TotalSeconds:0.0} s");
        Assert.True(killed >= Kills, $"only {killed} kills landed during an update");
        try { Directory.Delete(content, true); } catch (IOException) { }
    }
}
