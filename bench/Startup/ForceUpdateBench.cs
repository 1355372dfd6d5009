using System.Diagnostics;
using System.Security.Cryptography;
using Base;
using Base.Resource;
using Base.StartUp;
using BenchmarkDotNet.Attributes;
using ContentServer;
using Engine;

namespace Bench.Startup;

/// <summary>
/// The forced update of 200 bundles of 256 KB from a local content server on loopback (list, transfers through
/// the web loader, MD5 checks, scrambled stores flushed to the disk, the resume record and the registration),
/// against the limit of the transfer itself: the same files fetched twenty at a time with plain HttpClient
/// (GetByteArrayAsync gated by SemaphoreSlim(20)) and each one's MD5 computed. The update runs in a headless
/// engine on the real clock; its goal row pumps frames as fast as the main thread can, the "60 fps" row paces
/// them as a game does. Every round starts from an empty forced folder. The last row is the disk's share alone:
/// the same 200 files written through the atomic writer (flushed to the disk, then moved), sixteen at a time,
/// with no network and no digest, which the update cannot undercut as long as it keeps its files durable.
/// </summary>
[MemoryDiagnoser]
public class ForceUpdateBench
{
    const int Count = 200, Size = 256 * 1024;

    string root = "";
    string dataRoot = "";
    ContentHost? server;
    BenchEngine? engine;
    HttpClient? http;
    string[] urls = Array.Empty<string>();
    readonly List<byte[]> bodies = new();

    /// <summary>
    /// Where the data folder lies: on the disk, where every stored file is flushed before it is moved into place,
    /// or in memory (a tmpfs such as /dev/shm, where a flush costs nothing), which leaves the update's own work
    /// beside the transfer: the comparison the goal row stands for. The served files stay on the disk.
    /// </summary>
    [Params("disk", "memory")]
    public string Storage { get; set; } = "disk";

    [GlobalSetup]
    public void Setup()
    {
        var memory = Storage == "memory" && Directory.Exists("/dev/shm") ? "/dev/shm" : null;
        if (Storage == "memory" && memory == null) throw new InvalidOperationException("no tmpfs at /dev/shm for the memory rows");
        root = Path.Combine(Path.GetTempPath(), "forcebench-" + Guid.NewGuid().ToString("N")[..8]);
        dataRoot = Path.Combine(memory ?? root, "forcebench-data-" + Guid.NewGuid().ToString("N")[..8]);
        var content = Path.Combine(root, "content");
        var rng = new Random(7);
        var files = new JSONArray();
        var buf = new byte[Size];
        for (int i = 0; i < Count; i++)
        {
            rng.NextBytes(buf);
            var name = $"f{i:000}.9";
            var path = Path.Combine(content, "files", "2", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, buf);
            bodies.Add(buf.ToArray());
            files.Add(new JSONObject { ["res"] = name, ["md5"] = QvPathUtil.GetMd5(buf), ["ver"] = 2, ["size"] = Size, ["level"] = 0 });
        }
        AtomicFile.WriteAllText(Path.Combine(content, "force", "list_2.json"), new JSONObject { ["files"] = files }.ToString());
        server = ContentHost.Start(new ContentHostOptions { Root = content });
        urls = Enumerable.Range(0, Count).Select(i => server.Url + $"files/2/f{i:000}.9").ToArray();

        engine = new BenchEngine(dataRoot);
        QvPathUtil.resLanguage = "english";
        http = new HttpClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http?.Dispose();
        engine?.Dispose();
        server?.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
        try { Directory.Delete(dataRoot, true); } catch (IOException) { }
    }

    /// <summary>A device without the update: no forced files, no forced version list (for every row, so all run one operation per iteration).</summary>
    [IterationSetup]
    public void EmptyForcedFolder()
    {
        QvPathUtil.ClearForce();
        QvPathUtil.InitPath();
        QvABManager.Singleton.jsonForce = new JSONObject();
    }

    [Benchmark(Baseline = true)]
    public long HttpClient_with_md5()
    {
        using var gate = new SemaphoreSlim(20);
        var tasks = urls.Select(async u =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                var bytes = await http!.GetByteArrayAsync(u).ConfigureAwait(false);
                return (long)MD5.HashData(bytes)[0] + bytes.LongLength;
            }
            finally { gate.Release(); }
        }).ToArray();
        return Task.WhenAll(tasks).GetAwaiter().GetResult().Sum();
    }

    [Benchmark]
    public int ForceUpdate() => Update(FastFrame);

    [Benchmark]
    public int Durable_writes_alone()
    {
        var folder = Path.Combine(dataRoot, "durable");
        Directory.CreateDirectory(folder);
        Parallel.For(0, Count, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
            AtomicFile.WriteAllBytes(Path.Combine(folder, $"f{i:000}.9"), bodies[i]));
        return Count;
    }

    [Benchmark]
    public int ForceUpdate_60fps() => Update(PacedFrame);

    void FastFrame() => engine!.FastFrame();

    void PacedFrame() => engine!.PacedFrame();

    int Update(Action frame)
    {
        if (!EngineApp.IsMainThread) throw new InvalidOperationException("the benchmark must run on the engine's thread");
        var force = QvForceFileList.Singleton;
        force.Reset(2);
        force.SetUrlList(new List<string> { server!.Url + "force/list_{2}.json" });
        force.downloadUrlList = new List<string> { server.Url + "files/{0}/" };
        bool done = false;
        force.CheckUpdate(0, () => done = true);
        engine!.RestartPace();
        var limit = Stopwatch.StartNew();
        while (!done)
        {
            frame();
            if (limit.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException("the forced update did not end");
        }
        int stored = Directory.EnumerateFiles(QvPathUtil.abforcepath).Count();
        if (stored != Count) throw new InvalidOperationException($"{stored} files stored of {Count}");
        return stored;
    }
}
