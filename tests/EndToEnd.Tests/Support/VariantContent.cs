using System.Text.Json.Nodes;
using Client;
using ContentServer;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// A copy of the sample content whose version configuration takes the keys of a fixture in Fixtures/version, served by
/// a content server in the test's process; the client is pointed at it with --content-url.
/// </summary>
public sealed class VariantContent : IDisposable
{
    public readonly ContentHost Host;
    public readonly string Root;

    public VariantContent(string fixture)
    {
        var sample = SampleContent.EnsureContent(ClientRun.RepoRoot, TextWriter.Null);
        Root = ClientRun.NewTempDir("e2e-content");
        foreach (var file in Directory.GetFiles(sample, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Root, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            AtomicFile.CopyOver(file, target);
        }
        var changes = JsonNode.Parse(File.ReadAllText(Path.Combine(ClientRun.RepoRoot, "tests", "EndToEnd.Tests", "Fixtures", "version", fixture)))!.AsObject();
        int documents = 0;
        foreach (var path in Directory.GetFiles(Path.Combine(Root, "config"), "version.json", SearchOption.AllDirectories))
        {
            var doc = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            foreach (var (key, value) in changes) doc[key] = value?.DeepClone();
            AtomicFile.WriteAllText(path, doc.ToJsonString());
            documents++;
        }
        Assert.True(documents > 0, "the sample content serves no version configuration");
        Host = ContentHost.Start(new ContentHostOptions { Root = Root });
    }

    /// <summary>The client's arguments of a headless boot without debug mode against this content.</summary>
    public string[] Boot(string dataDir) =>
        new[] { "--headless", "--exit-after-handoff", "--auto-answer", "yes", "--content-url", Host.Url, "--data-dir", dataDir };

    /// <summary>The paths requested so far, in order, once the server has finished answering.</summary>
    public List<string> Requested()
    {
        Task.Run(() => Host.WaitUntil(h => h.InFlight == 0, TimeSpan.FromSeconds(30))).GetAwaiter().GetResult();
        return Host.Log.Snapshot().Select(r => r.Path).ToList();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
