using Base.Resource;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Pack;

namespace Bench.Resources;

/// <summary>
/// Loading 1,000 small bundles with dependencies, shaped as a game's are (50 shared bundles; each other bundle depends
/// on two of them, and every tenth also on the bundle before it, so chains are three deep) through <see cref="QvResManager"/>, which loads every bundle's dependencies first, against opening the same pack
/// members directly through the engine, in the same order. Sync: each request loaded before it returns, against
/// <c>Bundle.LoadFromFile</c> at the member's offset. Async: every request queued and frames pumped as fast as the
/// main thread can until all have arrived, against the engine's asynchronous opens with at most 13 in flight (the
/// loaders' bound: a loader never runs more than 13 engine loads at once), refilled as they complete; the row
/// "EngineAsyncAllAtOnce" opens all 1,000 at once, which no loader does, to show what the bound itself costs. Each
/// iteration ends with everything unloaded. Goal: within 1.5x. Each iteration is one run of a few milliseconds, so
/// the warm-up is long: the many small methods of the cache's path must reach their final compiled form first (in a
/// short warm-up they still run in the runtime's first, profiling tiers and the rows compare compilers, not code).
/// </summary>
[MemoryDiagnoser]
[WarmupCount(40)]
[IterationCount(60)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CacheLoadBench
{
    const int Count = 1000, Shared = 50;
    CacheBenchHost? host;
    string[] names = Array.Empty<string>();
    ulong[] offsets = Array.Empty<ulong>();
    readonly Bundle?[] opened = new Bundle?[Count];
    int arrived;
    Action<string> onArrived = null!;

    [GlobalSetup]
    public void Setup()
    {
        names = Enumerable.Range(0, Count).Select(i => "b" + i).ToArray();
        var rng = new Random(3);
        var members = names.Select(n =>
        {
            var payload = new byte[1024];
            rng.NextBytes(payload);
            return new PackMember(n + ".9", new BundleWriter(n + ".9").AddText(n, payload).ToArray());
        }).ToList();
        var deps = new List<KeyValuePair<string, string[]>>();
        for (int i = Shared; i < Count; i++)
        {
            var d = new List<string> { names[i % Shared], names[i * 7 % Shared] };
            if (i % 10 == 0) d.Add(names[i - 1]);
            deps.Add(new(names[i], d.Distinct().ToArray()));
        }
        host = new CacheBenchHost(members, deps);
        // The members' positions as the pack loader read them from the index.
        var at = QvBibManager.Singleton.offsetMap;
        offsets = names.Select(n => (ulong)at[n + ".9"]).ToArray();
        onArrived = _ => arrived++;
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [IterationCleanup]
    public void UnloadAll()
    {
        QvResManager.Singleton.GC(true);
        for (int i = 0; i < Count; i++)
        {
            opened[i]?.Unload(true);
            opened[i] = null;
        }
        if (QvResManager.Singleton.IsResLoaded(names[0])) throw new InvalidOperationException("the cache did not unload");
    }

    [BenchmarkCategory("Sync"), Benchmark(Baseline = true)]
    public int EngineSync()
    {
        for (int i = 0; i < Count; i++) opened[i] = Bundle.LoadFromFile(host!.PackFile, offsets[i]);
        return opened.Count(b => b != null);
    }

    [BenchmarkCategory("Sync"), Benchmark]
    public int ManagerSync()
    {
        arrived = 0;
        var r = QvResManager.Singleton;
        for (int i = 0; i < Count; i++) r.Request(names[i], onArrived, ResPriority.Sync);
        return arrived;
    }

    const int InFlight = 13;

    [BenchmarkCategory("Async"), Benchmark(Baseline = true)]
    public int EngineAsync()
    {
        var ops = new List<(int at, BundleOpenOperation op)>(InFlight);
        int next = 0, done = 0;
        while (done < Count)
        {
            while (ops.Count < InFlight && next < Count) ops.Add((next, Bundle.LoadFromFileAsync(host!.PackFile, offsets[next++])));
            host!.App.StepFrames(host.Clock, 1);
            for (int i = ops.Count - 1; i >= 0; i--)
            {
                if (!ops[i].op.IsDone) continue;
                opened[ops[i].at] = ops[i].op.Bundle;
                ops.RemoveAt(i);
                done++;
            }
        }
        return opened.Count(b => b != null);
    }

    [BenchmarkCategory("Async"), Benchmark]
    public int EngineAsyncAllAtOnce()
    {
        var ops = new BundleOpenOperation[Count];
        for (int i = 0; i < Count; i++) ops[i] = Bundle.LoadFromFileAsync(host!.PackFile, offsets[i]);
        while (!ops[^1].IsDone) host!.App.StepFrames(host.Clock, 1);
        for (int i = 0; i < Count; i++) opened[i] = ops[i].Bundle;
        return opened.Count(b => b != null);
    }

    [BenchmarkCategory("Async"), Benchmark]
    public int ManagerAsync()
    {
        arrived = 0;
        var r = QvResManager.Singleton;
        for (int i = 0; i < Count; i++) r.Request(names[i], onArrived, ResPriority.Async);
        while (arrived < Count) host!.App.StepFrames(host.Clock, 1);
        return arrived;
    }
}
