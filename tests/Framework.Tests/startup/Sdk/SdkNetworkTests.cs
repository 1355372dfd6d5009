/*
 * Runs the SDK's download, size and POST calls over real sockets and checks the messages or
 * results that come back, along with the requests and files left behind. Download starts a
 * transfer and pumps engine frames until its Monitor component holds a closing message, so the
 * download tests only read the recorded list afterwards. The POST tests use a listener of their
 * own where they need the raw request (EchoOnce) or a peer that stays mute (SilentServer). The
 * constructor installs the SDK as host platform before a test body runs, and Dispose releases it
 * ahead of the base class.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Base.SDK;
using Engine;

namespace Framework.Tests.Startup;

/// <summary>The stand-in's downloader and size requests, and the SDK's POST, over real HTTP on the loopback.</summary>
public class SdkNetworkTests : WebTest
{
    readonly DesktopNativeSdk sdk;

    public SdkNetworkTests()
    {
        sdk = new DesktopNativeSdk(DataDir, new DesktopSdkSettings { StallTimeout = TimeSpan.FromSeconds(20) }, _ => false);
        HostBridge.Install(sdk);
    }

    public override void Dispose()
    {
        sdk.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Messages are addressed by object and method name, so DownloadMonitor must keep the name that
    /// Download passes as a string. Progress messages only add to the list; a "complete:" or
    /// "failed:" prefix sets Ended.
    /// </summary>
    sealed class Monitor : Component
    {
        public readonly List<string> Messages = new();

        public void DownloadMonitor(string msg) => Messages.Add(msg);

        public bool Ended => Messages.Any(m => m.StartsWith("complete:") || m.StartsWith("failed:"));
    }

    Monitor Download(string url, string savePath)
    {
        // The receiving object exists before the download starts, under the very name given to the
        // SDK, so that the first message already finds it.
        var monitor = new SceneObject("AndroidAppUpdaterMonitor").AddComponent<Monitor>();
        QvGameSDK.Singleton.DownloadAndSaveApp(url, savePath, "AndroidAppUpdaterMonitor", "DownloadMonitor");
        var deadline = DateTime.UtcNow + NetLimit;
        while (!monitor.Ended)
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("the download did not end within " + NetLimit);
            // Waits up to 100 ms for a queued message, then runs one frame to deliver it. The
            // frame runs even when the wait expires, so the deadline is looked at again on each
            // round.
            SpinWait.SpinUntil(() => NativeMessages.PendingCount > 0, 100);
            Frames(1);
        }
        return monitor;
    }

    [Fact]
    public void A_download_posts_progress_then_completion_and_saves_the_whole_file()
    {
        // 3 MiB + 17 is 3,145,745 bytes, an odd length, so the last chunk cannot fill a buffer of
        // even size.
        var bytes = Bytes(3 * 1024 * 1024 + 17);
        var url = Put("pkg/app-13.apk", bytes);
        var save = Path.Combine(DataDir, "back", "app-13.apk");
        var m = Download(url, save);

        string total = bytes.Length.ToString();
        Assert.Equal("complete:" + total + "+" + total, m.Messages[^1]);
        var progress = m.Messages.Take(m.Messages.Count - 1).ToList();
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Matches("^progress:[0-9]+\\+" + total + "$", p));
        // "progress:65536+3145745" loses its prefix, is split at the plus sign and gives 65536,
        // the bytes received so far.
        var received = progress.Select(p => long.Parse(p["progress:".Length..].Split('+')[0])).ToList();
        Assert.Equal(received.OrderBy(r => r), received); // in order, never past the end
        // Strictly less: the full count is reported by the completion message alone, not by a last
        // progress message.
        Assert.True(received[^1] < bytes.Length);
        Assert.Equal(bytes, File.ReadAllBytes(save));
        Assert.Equal(new[] { save }, Directory.GetFiles(Path.GetDirectoryName(save)!)); // no temporary file left
    }

    /// <summary>
    /// The 404 case fixes the reason; for the cut-off answer only the prefix is fixed, as its
    /// wording is left open.
    /// </summary>
    [Theory]
    [InlineData("status=404", "failed:HTTP 404")]
    [InlineData("truncate=1000", "failed:")]
    public void A_failed_download_posts_failure_and_leaves_no_file(string fault, string expected)
    {
        var url = Put("pkg/app.apk", 50_000);
        Server.Faults.Add("/pkg/app.apk:" + fault);
        var save = Path.Combine(DataDir, "back", "app.apk");
        var m = Download(url, save);
        Assert.StartsWith(expected, m.Messages[^1]);
        Assert.DoesNotContain(m.Messages, x => x.StartsWith("complete:"));
        Assert.False(File.Exists(save));
        // GetFiles throws on a missing folder, so this also requires that the "back" folder was
        // created despite the failure.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(save)!)); // nor a temporary one
    }

    /// <summary>
    /// The second path goes down one folder and up two, ending one above the data folder. The
    /// rooted path would replace the data folder in a Path.Combine, and the last two name no file
    /// below it.
    /// </summary>
    [Theory]
    [InlineData("../outside.apk")]
    [InlineData("back/../../outside.apk")]
    [InlineData("/tmp/outside-of-data.apk")]
    [InlineData("")]
    [InlineData(".")]
    public void A_save_path_outside_the_data_folder_is_refused_by_message_and_nothing_is_fetched(string savePath)
    {
        var url = Put("pkg/app.apk", 1000);
        var m = Download(url, savePath);
        Assert.Equal("failed:the save path lies outside the data folder", Assert.Single(m.Messages));
        Assert.Empty(Server.Log.Snapshot());
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(DataDir, "..", "outside.apk"))));
    }

    [Fact]
    public void The_file_size_is_a_HEAD_request()
    {
        var url = Put("pkg/app.apk", 123_457);
        Assert.Equal(123_457, QvGameSDK.Singleton.GetURLFileSize(url));
        var req = Assert.Single(Requests("/pkg/app.apk"));
        Assert.Equal("HEAD", req.Method);
        // A missing file and a refused connection both give -1 instead of an exception.
        Assert.Equal(-1, QvGameSDK.Singleton.GetURLFileSize(Url("pkg/missing.apk")));
        Assert.Equal(-1, QvGameSDK.Singleton.GetURLFileSize(RefusedUrl("x.apk")));
    }

    /// <summary>A server that accepts connections and never answers.</summary>
    sealed class SilentServer : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Keeps the accepted connections referenced and open, so the client sees silence and not a
        /// close. Filled on a pool thread, hence the lock.
        /// </summary>
        readonly List<TcpClient> held = new();

        public SilentServer()
        {
            listener.Start();
            // Accepts until Dispose stops the listener; the pending accept then throws, and the
            // filter ends the loop quietly.
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var c = await listener.AcceptTcpClientAsync();
                        lock (held) held.Add(c);
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            });
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/mark";

        public void Dispose()
        {
            listener.Stop();
            lock (held) foreach (var c in held) c.Dispose();
        }
    }

    /// <summary>A one-request HTTP server that answers 200 with what it received.</summary>
    static (string url, Task<string> request) EchoOnce()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}/mark";
        // The listener is already started, so a client can connect before this task reaches its
        // accept.
        var request = Task.Run(async () =>
        {
            using var c = await l.AcceptTcpClientAsync();
            var s = c.GetStream();
            var buf = new byte[64 * 1024];
            var got = new MemoryStream();
            int headerEnd = -1, length = 0;
            while (true)
            {
                int n = await s.ReadAsync(buf);
                if (n == 0) break;
                got.Write(buf, 0, n);
                var text = Encoding.UTF8.GetString(got.ToArray());
                // One read may bring only part of the request, so the text so far is searched
                // again until the blank line is found. The index serves as a byte offset too,
                // which holds while the headers are ASCII.
                if (headerEnd < 0 && (headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
                {
                    var cl = text[..headerEnd].Split("\r\n").FirstOrDefault(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                    length = cl == null ? 0 : int.Parse(cl.Split(':')[1].Trim());
                }
                // The 4 is the blank line's "\r\n\r\n". With headers ending at 150 and the 13-byte
                // JSON body of the test below, reading stops at 167 bytes.
                if (headerEnd >= 0 && got.Length >= headerEnd + 4 + length) break;
            }
            var all = got.ToArray();
            var body = all.AsSpan(headerEnd + 4).ToArray();
            // The "ç" takes two bytes, so the prefix is 6 bytes and the JSON answer 19 in all.
            // Content-Length must count bytes, and the client must decode UTF-8 to match.
            var answer = Encoding.UTF8.GetBytes("reçu:" + Encoding.UTF8.GetString(body));
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n"));
            await s.WriteAsync(answer);
            l.Stop();
            return Encoding.UTF8.GetString(all);
        });
        return (url, request);
    }

    [Fact]
    public async Task PostUrl_sends_UTF8_with_the_content_type_and_gives_the_body()
    {
        var (url, request) = EchoOnce();
        var answer = await QvGameSDK.Singleton.PostUrl(url, "{\"名\":\"值\"}", "application/json").WaitAsync(NetLimit);
        Assert.Equal("reçu:{\"名\":\"值\"}", answer);
        var sent = await request.WaitAsync(NetLimit);
        Assert.StartsWith("POST /mark HTTP/1.1", sent);
        Assert.Contains("Content-Type: application/json; charset=utf-8", sent);
    }

    [Fact]
    public async Task PostUrl_fails_its_task_when_the_server_stays_silent_past_the_time_out()
    {
        using var silent = new SilentServer();
        QvGameSDK.PostTimeout = TimeSpan.FromMilliseconds(300);
        // The inner TimeoutException marks the POST's own time-out. If WaitAsync expired instead,
        // it would throw a bare TimeoutException, which is no OperationCanceledException, and the
        // test would fail.
        var ex = await Assert.ThrowsAnyAsync<OperationCanceledException>(() => QvGameSDK.Singleton.PostUrl(silent.Url, "x", "text/plain").WaitAsync(NetLimit));
        Assert.IsType<TimeoutException>(ex.InnerException);
    }

    [Fact]
    public async Task PostUrl_fails_its_task_on_a_status_outside_2xx()
    {
        // The content server only serves GET and HEAD: a POST is answered 405.
        var ex = await Assert.ThrowsAsync<HttpRequestException>(() => QvGameSDK.Singleton.PostUrl(Url("mark"), "x", "text/plain").WaitAsync(NetLimit));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, ex.StatusCode);
    }
}
