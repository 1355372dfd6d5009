using ContentServer;

namespace Engine.Tests;

/// <summary>The engine's web client and its own request kind against the local content server and its fault switches.</summary>
public sealed class WebFetcherTests : HeadlessTest
{
    static readonly TimeSpan NetLimit = TimeSpan.FromSeconds(30);
    const int Size = 5000;

    readonly string contentRoot;
    readonly ContentHost server;

    // Captured before the base constructor makes the engine's context current: the test runner goes on using this
    // thread afterwards and must find its own context there again.
    readonly SynchronizationContext? runnerContext = SynchronizationContext.Current;

    public WebFetcherTests()
    {
        SynchronizationContext.SetSynchronizationContext(runnerContext);
        contentRoot = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(contentRoot);
        var body = new byte[Size];
        new Random(3).NextBytes(body);
        AtomicFile.WriteAllBytes(Path.Combine(contentRoot, "a.bin"), body);
        server = ContentHost.Start(new ContentHostOptions { Root = contentRoot });
    }

    Uri Address => new(server.Url + "a.bin");

    /// <summary>
    /// Waits for a blocking call run on the pool and returns what it threw. Should it stay blocked, disposing the
    /// server at the end of the test lets the held request go.
    /// </summary>
    static Exception? Outcome(Task run, string what)
    {
        Assert.True(SpinWait.SpinUntil(() => run.IsCompleted, NetLimit), what + " was still blocked");
        return run.Exception?.InnerException;
    }

    void ServerReaches(Func<ContentHost, bool> condition) => Task.Run(() => server.WaitUntil(condition, NetLimit)).GetAwaiter().GetResult();

    bool ServerSawTheClientLeave() =>
        Task.Run(() => server.Log.WaitFor(r => r.Path == "/a.bin", NetLimit)).GetAwaiter().GetResult().Aborted;

    [Theory]
    [InlineData("hang")]
    [InlineData("stall=0")]
    [InlineData("stall=1000")]
    [InlineData("stall=1000,chunked")]
    [InlineData("stall=1000,gzip")]
    [InlineData("stall=1000,deflate")]
    [InlineData("trickle=200")]
    public void A_blocking_download_gives_up_at_its_time_out_whatever_the_server_holds_back(string fault)
    {
        server.Faults.Add("/a.bin:" + fault);
        var fetcher = new WebFetcher { AutomaticDecompression = true };
        var run = Task.Run(() => fetcher.Download(Address, TimeSpan.FromSeconds(0.5)));
        var error = Outcome(run, "the download");
        Assert.IsType<TimeoutException>(error);
        Assert.True(ServerSawTheClientLeave(), "the connection was left open");
        Assert.False(fetcher.IsBusy);
    }

    [Fact]
    public void Cancel_from_another_thread_ends_a_blocking_download_held_in_its_body()
    {
        server.Faults.Add("/a.bin:stall=1000");
        var fetcher = new WebFetcher();
        var run = Task.Run(() => fetcher.Download(Address, TimeSpan.FromMinutes(10)));
        // Once the request is at the server, the transfer is published to Cancel.
        ServerReaches(s => s.InFlight == 1);
        fetcher.Cancel();
        var error = Outcome(run, "the cancelled download");
        Assert.IsAssignableFrom<OperationCanceledException>(error);
        Assert.True(ServerSawTheClientLeave());
    }

    [Theory]
    [InlineData("stall=0")]
    [InlineData("stall=1000,gzip")]
    public void Disposing_the_engine_request_ends_a_transfer_held_in_its_body(string fault)
    {
        server.Faults.Add("/a.bin:" + fault);
        var request = new WebDownload(Address.AbsoluteUri);
        ServerReaches(s => s.InFlight == 1);
        request.Dispose();
        var deadline = DateTime.UtcNow + NetLimit;
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            Frames(1);
        }
        if (!request.IsDone) server.Faults.Clear();
        Assert.True(request.IsDone, "the disposed request never ended");
        Assert.Equal("cancelled", request.Error);
        Assert.Null(request.Data);
        Assert.True(ServerSawTheClientLeave());
    }

    [Theory]
    [InlineData("status=201")]
    [InlineData("status=202")]
    [InlineData("status=203")]
    [InlineData("status=204")]
    [InlineData("status=205")]
    [InlineData("status=206")]
    [InlineData("truncate=0")]
    [InlineData("truncate=0,chunked")]
    public void Only_a_complete_200_answer_is_the_resource(string fault)
    {
        server.Faults.Add("/a.bin:" + fault);
        var fetcher = new WebFetcher();
        var error = Record.Exception(() => fetcher.Download(Address, NetLimit));
        Assert.NotNull(error);
        if (fault.StartsWith("status=", StringComparison.Ordinal))
            Assert.Equal(int.Parse(fault["status=".Length..], System.Globalization.CultureInfo.InvariantCulture), Assert.IsType<WebFetchException>(error).Status);

        server.Faults.Clear();
        Assert.Equal(Size, fetcher.Download(Address, NetLimit).Length);
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
