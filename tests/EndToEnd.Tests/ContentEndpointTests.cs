using System.Net.Sockets;
using Client;

namespace EndToEnd.Tests;

public class ContentEndpointTests
{
    [Fact]
    public async Task Without_an_address_the_sample_content_is_served_on_loopback_until_disposed()
    {
        var data = ClientRun.NewTempDir("e2e-content");
        var log = new StringWriter();
        string url;
        using (var handle = ContentEndpoint.Open(null, data, log))
        {
            Assert.NotNull(handle);
            url = ContentEndpoint.Url;
            Assert.StartsWith("http://127.0.0.1:", url);
            using var http = new HttpClient();
            var served = await http.GetStringAsync(url + "index.json?v=123");
            Assert.Equal(File.ReadAllText(Path.Combine(ClientRun.RepoRoot, "samples", "Content", "index.json")), served);
        }
        Assert.Null(ContentEndpoint.Embedded);
        Assert.Contains("GET\t/index.json\t?v=123\t200\t", File.ReadAllText(Path.Combine(data, ContentEndpoint.LogName)));
        using var after = new HttpClient();
        var e = await Assert.ThrowsAnyAsync<HttpRequestException>(() => after.GetStringAsync(url + "index.json"));
        Assert.IsType<SocketException>(e.InnerException);
    }

    [Fact]
    public void A_given_address_skips_the_embedded_server()
    {
        var data = ClientRun.NewTempDir("e2e-data");
        var r = ClientRun.Run(new[] { "--headless", "--debug-mode", "--exit-after-handoff", "--data-dir", data, "--content-url", "http://127.0.0.1:9/cdn" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.DoesNotContain("content server:", r.Stderr);
        Assert.False(File.Exists(Path.Combine(data, ContentEndpoint.LogName)));
    }

    [Fact]
    public void The_default_run_starts_the_embedded_server_and_a_bad_address_is_refused()
    {
        var data = ClientRun.NewTempDir("e2e-data");
        var r = ClientRun.Run(new[] { "--headless", "--debug-mode", "--exit-after-handoff", "--data-dir", data });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("content server: serving " + Path.Combine(ClientRun.RepoRoot, "samples", "Content"), r.Stderr);
        Assert.True(File.Exists(Path.Combine(data, ContentEndpoint.LogName)));

        var bad = ClientRun.Run(new[] { "--headless", "--content-url", "file:///etc" });
        Assert.Equal(2, bad.ExitCode);
        Assert.Single(bad.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
