using System.Collections;
using System.Text;
using Base;
using Engine;

namespace Framework.Tests.Core;

public class WWWNetTests : WebTest
{
    [Fact]
    public void Successful_transfer_sets_body_and_progress_before_done()
    {
        var url = Put("two-hundred.bin", 200);
        var net = new QvWWWNet(url);
        Assert.False(net.isDone);
        var task = net.StartAsync();
        Assert.Same(task, net.StartAsync());
        PumpUntil(() => net.isDone);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(net.error);
        Assert.Equal(Bytes(200), net.bytes);
        Assert.Equal(1f, net.progress);
        Assert.Equal(200, net.bytesReceived);
        Assert.Single(Requests("/two-hundred.bin"));
        Assert.True(net.StartAsync().IsCompleted);
    }

    [Fact]
    public void Start_and_StartAsync_share_one_transfer()
    {
        var url = Put("shared.bin", 1000);
        var net = new QvWWWNet(url);
        bool ended = false;
        IEnumerator Run()
        {
            yield return net.Start();
            ended = true;
        }
        QvRoutineManager.Singleton!.startRoutine(Run());
        var task = net.StartAsync();
        PumpUntil(() => ended && task.IsCompleted);
        Assert.Equal(1000, net.bytes!.Length);
        Assert.Single(Requests("/shared.bin"));
    }

    [Theory]
    [InlineData("status=404", false)]
    [InlineData("status=500", false)]
    [InlineData("truncate=300", false)]
    [InlineData("truncate=300,chunked", false)]
    [InlineData("status=204", true)]
    public void Http_answers_outside_2xx_and_cut_bodies_fail_without_body(string fault, bool ok)
    {
        var url = Put("f.bin", 1000);
        Server.Faults.Add("/f.bin:" + fault);
        var net = new QvWWWNet(url);
        net.StartAsync();
        PumpUntil(() => net.isDone);
        if (ok)
        {
            Assert.Null(net.error);
            Assert.Empty(net.bytes!);
        }
        else
        {
            Assert.NotNull(net.error);
            Assert.Null(net.bytes);
            Assert.Equal("", net.text);
        }
    }

    [Fact]
    public void Refused_connection_ends_with_error()
    {
        var net = new QvWWWNet(RefusedUrl("x.json"));
        net.StartAsync();
        PumpUntil(() => net.isDone);
        Assert.Contains("HttpRequestException", net.error);
        Assert.Null(net.bytes);
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("deflate")]
    public void Compressed_bodies_are_decompressed(string coding)
    {
        var text = string.Concat(Enumerable.Repeat("compressible text ", 2000));
        var url = Put("c.txt", Encoding.UTF8.GetBytes(text));
        Server.Faults.Add("/c.txt:" + coding);
        var net = new QvWWWNet(url);
        net.StartAsync();
        PumpUntil(() => net.isDone);
        Assert.Null(net.error);
        Assert.Equal(text, net.text);
        var logged = Requests("/c.txt").Single();
        Assert.True(logged.Bytes < text.Length / 10, $"the body was not compressed on the wire ({logged.Bytes} bytes)");
    }

    [Fact]
    public void Requests_carry_browser_headers_and_the_origin_as_referer()
    {
        var url = Put("h.json", 10);
        var net = new QvWWWNet(url + "?v=3");
        net.StartAsync();
        PumpUntil(() => net.isDone);
        var h = Requests("/h.json").Single().Headers;
        Assert.Equal(QvWWWNet.DefaultUserAgent, h["User-Agent"]);
        Assert.Equal("*/*", h["Accept"]);
        Assert.Equal("gzip, deflate", h["Accept-Encoding"]);
        Assert.Equal(Server.Url.TrimEnd('/'), h["Referer"]);
    }

    [Theory]
    [InlineData("https://cdn.example.com:8443/a/b/c.json?v=1&t=2", "https://cdn.example.com:8443")]
    [InlineData("https://cdn.example.com:443/x", "https://cdn.example.com")]
    [InlineData("http://cdn.example.com/x", "http://cdn.example.com")]
    [InlineData("http://user:secret@cdn.example.com:8080/x", "http://cdn.example.com:8080")]
    [InlineData("http://[::1]:9000/x", "http://[::1]:9000")]
    public void Referer_is_scheme_host_and_port_only(string address, string referer)
    {
        using var req = new QvWWWNet.QvWebClient().CreateRequest(new Uri(address));
        Assert.Equal(referer, req.Headers.NonValidated["Referer"].ToString());
    }

    [Fact]
    public void File_address_reads_the_file_without_http()
    {
        var path = Path.Combine(DataDir, "local.bin");
        AtomicFile.WriteAllBytes(path, Bytes(5000, 7));
        var uri = new Uri(path);
        var net = new QvWWWNet(uri.AbsoluteUri);
        net.StartAsync();
        PumpUntil(() => net.isDone);
        Assert.Equal(Bytes(5000, 7), net.bytes);
        Assert.Empty(Server.Log.Snapshot());
    }

    [Fact]
    public void Text_is_decoded_once()
    {
        var net = new QvWWWNet(Put("abc.txt", Encoding.UTF8.GetBytes("abc")));
        Assert.Equal("", net.text);
        net.StartAsync();
        PumpUntil(() => net.isDone);
        var first = net.text;
        Assert.Equal("abc", first);
        Assert.Same(first, net.text);
    }

    [Fact]
    public void Cancel_ends_a_running_transfer()
    {
        var url = Put("held.bin", 100);
        Server.Faults.Add("/held.bin:hang");
        var net = new QvWWWNet(url);
        var task = net.StartAsync();
        ServerReaches(s => s.InFlight == 1);
        net.Cancel();
        PumpUntil(() => net.isDone);
        Assert.Equal("canceld", net.error);
        Assert.Null(net.bytes);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(ServerLogged(r => r.Path == "/held.bin").Aborted);
    }

    [Fact]
    public void StartWaitComplete_blocks_for_the_body_and_throws_on_failure()
    {
        var net = new QvWWWNet(Put("sync.bin", 3000));
        net.StartWaitComplete();
        Assert.True(net.isDone);
        Assert.Equal(3000, net.bytes!.Length);

        var missing = new QvWWWNet(Url("missing.bin"));
        var e = Assert.Throws<Engine.WebFetchException>(missing.StartWaitComplete);
        Assert.Equal(404, e.Status);
        Assert.False(missing.isDone);
        Put("missing.bin", 10);
        missing.StartWaitComplete();
        Assert.Equal(10, missing.bytes!.Length);
    }
}
