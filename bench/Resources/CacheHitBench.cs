using Base.Resource;
using BenchmarkDotNet.Attributes;
using Engine;
using Pack;

namespace Bench.Resources;

/// <summary>
/// A cache hit of the resource cache: a request for a loaded bundle (answered at once through its callback), a
/// fetch of its main object and the return of it, against one lookup of the same name in a
/// <c>Dictionary&lt;string, object&gt;</c>. Goal: no allocation per hit, and within 5x the lookup's time.
/// </summary>
[MemoryDiagnoser]
public class CacheHitBench
{
    const string Name = "ui_main";
    CacheBenchHost? host;
    readonly Dictionary<string, object> dict = new(StringComparer.Ordinal);
    Action<string> onLoaded = null!;
    int answered;

    [GlobalSetup]
    public void Setup()
    {
        // Other loaded names around it, so the maps are not trivially small.
        var names = Enumerable.Range(0, 200).Select(i => "res_" + i).Append(Name).ToList();
        host = new CacheBenchHost(names.Select(n => new PackMember(n + ".9", new BundleWriter(n + ".9").AddText(n, n).ToArray())),
            Array.Empty<KeyValuePair<string, string[]>>());
        foreach (var n in names)
        {
            QvResManager.Singleton.Request(n, null, ResPriority.Sync);
            dict[n] = n;
        }
        onLoaded = _ => answered++;
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true)]
    public object? DictionaryLookup() => dict.TryGetValue(Name, out var o) ? o : null;

    [Benchmark]
    public object? RequestFetchReturn()
    {
        var r = QvResManager.Singleton;
        r.Request(Name, onLoaded);
        var o = r.GetLoadedObj(Name);
        r.ReturnObj(Name);
        return o;
    }
}
