using Engine;
namespace EndToEnd.Tests;

public class DataFolderTests
{
    /// <summary>
    /// Data folders the client cannot use, for any user: "file" is a regular file. The folders under /proc cannot
    /// be made or written even by root, where a folder without write permission would still be writable.
    /// </summary>
    public static TheoryData<string, bool> Unusable => new()
    {
        { "{tmp}/file", false },
        { "{tmp}/file/data", false },
        { "/proc/client-data", false },
        { "/proc", false },
        { "/proc", true },
        { "{tmp}/file", true },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_data_folder_that_cannot_be_used_is_refused_in_one_line_before_anything_starts(string folder, bool withContentUrl)
    {
        var tmp = ClientRun.NewTempDir("e2e-datafolder");
        AtomicFile.WriteAllText(Path.Combine(tmp, "file"), "not a folder");
        var args = new List<string> { "--headless", "--debug-mode", "--exit-after-handoff", "--data-dir", folder.Replace("{tmp}", tmp) };
        if (withContentUrl) args.AddRange(new[] { "--content-url", "http://127.0.0.1:9/" });
        var r = ClientRun.Run(args);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stderr}");
        var line = Assert.Single(r.StderrLines);
        Assert.StartsWith("client: the data folder " + folder.Replace("{tmp}", tmp) + " cannot be used: ", line);
        Assert.Empty(r.Stdout);
        Assert.Equal(new[] { "file" }, Directory.GetFileSystemEntries(tmp).Select(Path.GetFileName));
    }

    [Fact]
    public void A_missing_data_folder_is_made_and_the_probe_leaves_nothing_behind()
    {
        var data = Path.Combine(ClientRun.NewTempDir("e2e-datafolder"), "new", "data");
        var r = ClientRun.Run(new[] { "--headless", "--debug-mode", "--exit-after-handoff", "--data-dir", data, "--content-url", "http://127.0.0.1:9/" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.DoesNotContain(Directory.GetFiles(data), f => Path.GetFileName(f).StartsWith(".write-probe", StringComparison.Ordinal));
    }
}
