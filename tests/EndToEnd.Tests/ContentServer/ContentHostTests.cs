using System.Net;
using ContentServer;

namespace EndToEnd.Tests.ContentServer;

/// <summary>The content server's answers, and its request log as the record of what was really sent.</summary>
public sealed class ContentHostTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    readonly string root;
    readonly string outside;
    readonly ContentHost host;
    // A client that closes the connection when it stops reading, instead of reading the rest to reuse it.
    readonly HttpClient http = new(new SocketsHttpHandler { MaxResponseDrainSize = 0 }) { Timeout = Limit };

    public ContentHostTests()
    {
        var top = ClientRun.NewTempDir("e2e-server");
        root = Path.Combine(top, "root");
        outside = Path.Combine(top, "outside");
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        Directory.CreateDirectory(outside);
        Engine.AtomicFile.WriteAllText(Path.Combine(root, "a.txt"), "alpha");
        Engine.AtomicFile.WriteAllBytes(Path.Combine(root, "big.bin"), new byte[1000]);
        Engine.AtomicFile.WriteAllText(Path.Combine(root, "sub", "b.txt"), "bravo!");
        Engine.AtomicFile.WriteAllText(Path.Combine(outside, "secret.txt"), "not to be served");
        // Links that stay below the root are followed; links that lead out of it are not.
        File.CreateSymbolicLink(Path.Combine(root, "inner-link.txt"), "sub/b.txt");
        Directory.CreateSymbolicLink(Path.Combine(root, "inner-dir"), Path.Combine(root, "sub"));
        File.CreateSymbolicLink(Path.Combine(root, "out-link.txt"), Path.Combine(outside, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(root, "out-relative.txt"), "../outside/secret.txt");
        Directory.CreateSymbolicLink(Path.Combine(root, "out-dir"), outside);
        // A link inside the root that points at a link leading out.
        File.CreateSymbolicLink(Path.Combine(root, "sub", "hop.txt"), "../out-link.txt");
        File.CreateSymbolicLink(Path.Combine(root, "loop-a"), "loop-b");
        File.CreateSymbolicLink(Path.Combine(root, "loop-b"), "loop-a");
        host = ContentHost.Start(new ContentHostOptions { Root = root });
    }

    public void Dispose()
    {
        http.Dispose();
        host.Dispose();
    }

    RequestRecord Logged(string path) => Task.Run(() => host.Log.WaitFor(r => r.Path == path, Limit)).GetAwaiter().GetResult();

    [Theory]
    [InlineData("/a.txt", 200, "alpha")]
    [InlineData("/sub/b.txt", 200, "bravo!")]
    [InlineData("/inner-link.txt", 200, "bravo!")]
    [InlineData("/inner-dir/b.txt", 200, "bravo!")]
    [InlineData("/a.txt/", 404, "")]
    [InlineData("/sub/b.txt/", 404, "")]
    [InlineData("/sub", 404, "")]
    [InlineData("/sub/", 404, "")]
    [InlineData("/missing.txt", 404, "")]
    [InlineData("/missing/", 404, "")]
    [InlineData("/out-link.txt", 404, "")]
    [InlineData("/out-relative.txt", 404, "")]
    [InlineData("/out-dir/secret.txt", 404, "")]
    [InlineData("/sub/hop.txt", 404, "")]
    [InlineData("/loop-a", 404, "")]
    public async Task Each_path_gets_its_answer_and_the_log_records_what_was_sent(string path, int status, string body)
    {
        using var res = await http.GetAsync(host.Url.TrimEnd('/') + path);
        var got = await res.Content.ReadAsByteArrayAsync();
        Assert.Equal(status, (int)res.StatusCode);
        if (status == 200) Assert.Equal(body, System.Text.Encoding.UTF8.GetString(got));
        var r = Logged(path);
        Assert.Equal((status, got.Length, false), (r.Status, (int)r.Bytes, r.Aborted));
    }

    [Fact]
    public async Task A_file_that_cannot_be_opened_is_answered_and_logged_as_a_server_error()
    {
        // A socket file is there to be found, but opening it fails.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(Path.Combine(root, "socket.bin")));
        using var res = await http.GetAsync(host.Url + "socket.bin");
        var got = await res.Content.ReadAsByteArrayAsync();
        Assert.Equal(HttpStatusCode.InternalServerError, res.StatusCode);
        var r = Logged("/socket.bin");
        Assert.Equal((500, got.Length, false), (r.Status, (int)r.Bytes, r.Aborted));
    }

    [Fact]
    public async Task Head_and_other_methods_are_logged_as_answered()
    {
        using (var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, host.Url + "a.txt")))
            Assert.Equal((HttpStatusCode.OK, 5L), (head.StatusCode, head.Content.Headers.ContentLength));
        using (var post = await http.PostAsync(host.Url + "sub/b.txt", new ByteArrayContent(new byte[] { 1 })))
            Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
        var logged = host.Log.Snapshot();
        Assert.Contains(logged, r => r is { Method: "HEAD", Path: "/a.txt", Status: 200, Bytes: 0, Aborted: false });
        Assert.Contains(logged, r => r is { Method: "POST", Path: "/sub/b.txt", Status: 405, Bytes: 0, Aborted: false });
    }

    /// <summary>A client that leaves after part of a body: the log counts the bytes that went out before it left.</summary>
    [Theory]
    [InlineData("stall=300", 300)]
    [InlineData("trickle=500", 100)]
    public async Task A_client_that_leaves_mid_body_is_logged_with_the_bytes_sent_and_aborted(string fault, int before)
    {
        host.Faults.Add("/big.bin:" + fault);
        using (var res = await http.GetAsync(host.Url + "big.bin", HttpCompletionOption.ResponseHeadersRead))
        {
            var stream = await res.Content.ReadAsStreamAsync();
            var buf = new byte[before];
            await stream.ReadExactlyAsync(buf);
        }
        var r = Logged("/big.bin");
        Assert.True(r.Aborted);
        Assert.Equal(200, r.Status);
        // The trickle goes on between the client's last read and its leaving: at least what it read went out.
        if (fault.StartsWith("stall", StringComparison.Ordinal)) Assert.Equal(before, r.Bytes);
        else Assert.InRange(r.Bytes, before, 999);
    }

    [Fact]
    public async Task Begin_gives_the_address_at_once_and_requests_that_come_before_the_server_is_up_are_answered()
    {
        await using var early = ContentHost.Begin(new ContentHostOptions { Root = root });
        Assert.Equal($"http://127.0.0.1:{early.Port}/", early.Url);
        var answers = Enumerable.Range(0, 4).Select(_ => http.GetStringAsync(early.Url + "a.txt")).ToArray();
        Assert.All(await Task.WhenAll(answers), a => Assert.Equal("alpha", a));
        await early.Ready;
        Assert.Equal(4, early.Log.Snapshot().Count(r => r is { Path: "/a.txt", Status: 200 }));
    }

    [Fact]
    public async Task A_host_disposed_while_it_starts_stops_and_then_refuses_connections()
    {
        var h = ContentHost.Begin(new ContentHostOptions { Root = root });
        await h.DisposeAsync();
        Assert.True(h.Ready.IsCompleted);
        var e = await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetStringAsync(h.Url + "a.txt"));
        Assert.IsType<System.Net.Sockets.SocketException>(e.InnerException);
    }

    [Fact]
    public async Task A_host_that_starts_on_its_first_connection_waits_for_one_and_then_answers_what_queued()
    {
        await using var lazy = ContentHost.Begin(new ContentHostOptions { Root = root, StartOnFirstConnection = true });
        // Nothing has asked: the web stack is not coming up by itself.
        await Task.Delay(300);
        Assert.False(lazy.Ready.IsCompleted);
        var answers = Enumerable.Range(0, 3).Select(_ => http.GetStringAsync(lazy.Url + "sub/b.txt")).ToArray();
        Assert.All(await Task.WhenAll(answers), a => Assert.Equal("bravo!", a));
        await lazy.Ready.WaitAsync(Limit);
        Assert.Equal(3, lazy.Log.Snapshot().Count(r => r is { Path: "/sub/b.txt", Status: 200 }));
    }

    [Fact]
    public async Task A_host_disposed_before_its_first_connection_ends_cancelled_and_refuses_connections()
    {
        var lazy = ContentHost.Begin(new ContentHostOptions { Root = root, StartOnFirstConnection = true });
        await lazy.DisposeAsync().AsTask().WaitAsync(Limit);
        Assert.True(lazy.Ready.IsCanceled);
        var e = await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetStringAsync(lazy.Url + "a.txt"));
        Assert.IsType<System.Net.Sockets.SocketException>(e.InnerException);
    }

    [Fact]
    public void A_port_in_use_is_refused_when_the_host_begins()
    {
        var e = Assert.Throws<IOException>(() => ContentHost.Begin(new ContentHostOptions { Root = root, Port = host.Port }));
        Assert.Contains(host.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message);
    }

    [Fact]
    public async Task A_truncated_answer_is_logged_with_the_bytes_sent_and_aborted()
    {
        host.Faults.Add("/big.bin:truncate=400");
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetByteArrayAsync(host.Url + "big.bin"));
        var r = Logged("/big.bin");
        Assert.Equal((200, 400L, true), (r.Status, r.Bytes, r.Aborted));
    }
}
