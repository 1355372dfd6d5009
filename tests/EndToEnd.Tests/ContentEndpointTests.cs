using System.Diagnostics;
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
    [Fact]
    public void A_start_that_fails_before_the_engine_starts_no_content_server()
    {
        var data = ClientRun.NewTempDir("e2e-data");
        var r = ClientRun.Run(new[] { "--headless", "--exit-after-handoff", "--data-dir", data, "--app-dir", Path.Combine(data, "missing") });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("missing", Assert.Single(r.StderrLines));
        Assert.False(File.Exists(Path.Combine(data, ContentEndpoint.LogName)));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    /// <summary>Ctrl+C (SIGINT, 2) and a plain kill (SIGTERM, 15) stop the client: the embedded server must not take those signals for itself.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(15)]
    public async Task The_embedded_server_leaves_the_signals_to_the_client(int signal)
    {
        var data = ClientRun.NewTempDir("e2e-data");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = ClientRun.RepoRoot };
        foreach (var a in new[] { ClientRun.ClientDll, "--headless", "--debug-mode", "--data-dir", data, "--frames", "100000" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            _ = p.StandardOutput.ReadToEndAsync();
            string? line;
            while ((line = await p.StandardError.ReadLineAsync()) != null && !line.StartsWith("content server: ", StringComparison.Ordinal)) { }
            Assert.NotNull(line);
            _ = p.StandardError.ReadToEndAsync();
            // Once the server answers, its web stack is up, with whatever it registered for the process.
            using (var http = new HttpClient())
                await http.GetStringAsync(line[(line.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..] + "index.json");
            Assert.Equal(0, Kill(p.Id, signal));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"the client went on running after signal {signal}");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
