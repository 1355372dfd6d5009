using System.Diagnostics;
using Base;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using ContentServer;
using Engine;

namespace Bench.Web;

/// <summary>
/// The queued web loader against plain HttpClient over the same files of a local content server on loopback:
/// 200 files of 2 KB and 20 files of 10 MB, twenty transfers at a time on both sides (the baseline gates
/// GetByteArrayAsync with SemaphoreSlim(20)). The loader runs in a headless engine on the real clock. Its goal rows
/// pump frames as fast as the main thread can (a headless frame costs about a microsecond), so they measure what the
/// loader itself adds to a transfer; the "60 fps" rows pace the frames as a game does, one every 1/60 s, and show
/// what a game sees: every answer reaches the main thread in a later frame, and a worker waits one frame after each
/// address and one before the next, so small files cost frames rather than bytes. The QvWWWNet rows run the same
/// transfers without the loader's queue and polling (fast frames), to show what the transfer itself costs.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WebLoaderBench
{
    const int SmallCount = 200, SmallSize = 2 * 1024, LargeCount = 20, LargeSize = 10 * 1024 * 1024;

    string root = "";
    ContentHost? server;
    BenchEngine? engine;
    HttpClient? http;
    string[] small = Array.Empty<string>(), large = Array.Empty<string>();
    int round;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "webbench-" + Guid.NewGuid().ToString("N")[..8]);
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        var rng = new Random(1);
        var buf = new byte[LargeSize];
        for (int i = 0; i < SmallCount; i++)
        {
            rng.NextBytes(buf.AsSpan(0, SmallSize));
            AtomicFile.WriteAllBytes(Path.Combine(content, $"s{i}.bin"), buf.AsSpan(0, SmallSize).ToArray());
        }
        for (int i = 0; i < LargeCount; i++)
        {
            rng.NextBytes(buf);
            AtomicFile.WriteAllBytes(Path.Combine(content, $"l{i}.bin"), buf);
        }
        server = ContentHost.Start(new ContentHostOptions { Root = content });
        small = Enumerable.Range(0, SmallCount).Select(i => server.Url + $"s{i}.bin").ToArray();
        large = Enumerable.Range(0, LargeCount).Select(i => server.Url + $"l{i}.bin").ToArray();

        engine = new BenchEngine(Path.Combine(root, "data"));
        http = new HttpClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http?.Dispose();
        engine?.Dispose();
        server?.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("200 x 2 KB")]
    public long HttpClient_small() => ViaHttpClient(small);

    [Benchmark, BenchmarkCategory("200 x 2 KB")]
    public long Loader_small() => ViaLoader(small, FastFrame);

    [Benchmark, BenchmarkCategory("200 x 2 KB")]
    public long Loader_small_60fps() => ViaLoader(small, PacedFrame);

    [Benchmark, BenchmarkCategory("200 x 2 KB")]
    public long WWWNet_small() => ViaWWWNet(small);

    [Benchmark(Baseline = true), BenchmarkCategory("20 x 10 MB")]
    public long HttpClient_large() => ViaHttpClient(large);

    [Benchmark, BenchmarkCategory("20 x 10 MB")]
    public long Loader_large() => ViaLoader(large, FastFrame);

    [Benchmark, BenchmarkCategory("20 x 10 MB")]
    public long Loader_large_60fps() => ViaLoader(large, PacedFrame);

    [Benchmark, BenchmarkCategory("20 x 10 MB")]
    public long WWWNet_large() => ViaWWWNet(large);

    void FastFrame() => engine!.FastFrame();

    void PacedFrame() => engine!.PacedFrame();

    long ViaHttpClient(string[] urls)
    {
        using var gate = new SemaphoreSlim(20);
        var tasks = urls.Select(async u =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try { return (await http!.GetByteArrayAsync(u).ConfigureAwait(false)).LongLength; }
            finally { gate.Release(); }
        }).ToArray();
        return Task.WhenAll(tasks).GetAwaiter().GetResult().Sum();
    }

    long ViaLoader(string[] urls, Action frame)
    {
        if (!EngineApp.IsMainThread) throw new InvalidOperationException("the benchmark must run on the engine's thread");
        // A fresh query per round: the addresses differ from the last round's, as the start-up's cache busters do.
        string tick = (++round).ToString(System.Globalization.CultureInfo.InvariantCulture);
        int left = urls.Length, failed = 0;
        long total = 0;
        var loader = QvWWWLoader.Singleton;
        foreach (var u in urls)
            loader.Download(u, (_, ok, data) =>
            {
                left--;
                if (ok) total += data!.LongLength;
                else failed++;
            }, null, tick);
        engine!.RestartPace();
        while (left > 0) frame();
        if (failed > 0) throw new InvalidOperationException($"{failed} downloads failed");
        return total;
    }

    /// <summary>Twenty QvWWWNet transfers at a time, started and collected on the engine's thread as the loader's workers do.</summary>
    long ViaWWWNet(string[] urls)
    {
        if (!EngineApp.IsMainThread) throw new InvalidOperationException("the benchmark must run on the engine's thread");
        var running = new List<QvWWWNet>(20);
        int next = 0;
        long total = 0;
        while (next < urls.Length || running.Count > 0)
        {
            while (running.Count < 20 && next < urls.Length)
            {
                var n = new QvWWWNet(urls[next++]);
                n.StartAsync();
                running.Add(n);
            }
            FastFrame();
            for (int i = running.Count - 1; i >= 0; i--)
            {
                var n = running[i];
                if (!n.isDone) continue;
                if (n.error != null) throw new InvalidOperationException(n.error);
                total += n.bytes!.LongLength;
                running.RemoveAt(i);
            }
        }
        return total;
    }
}
