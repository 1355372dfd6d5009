/*
 * Checks how QvAssetLoader queues loads of objects from an open bundle, spreads them over routines
 * and reports through callbacks. The constructor builds one in-memory bundle holding o0 to o19;
 * the tests queue loads from it, pump until NowRoutineNum is back to zero and compare the names
 * that Done collected. Failures are expected in FrameworkErrors, not as exceptions out of the load
 * call.
 */
using Base.Resource;
using Engine;

namespace Framework.Tests.Resources;

public class AssetLoaderTests : ResourceTest
{
    readonly List<string> calls = new();
    readonly Bundle bundle;

    public AssetLoaderTests()
    {
        AddRoutineManager();
        var w = new BundleWriter("objs.9");
        for (int i = 0; i < 20; i++) w.AddText("o" + i, "text " + i);
        bundle = Bundle.LoadFromMemory(w.ToArray())!;
    }

    static QvAssetLoader L => QvAssetLoader.Singleton;

    void Done(string dep, Type? type) => calls.Add(dep);

    [Fact]
    public void Twenty_loads_in_one_frame_start_ten_routines_and_every_callback_runs_once()
    {
        var started = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            L.LoadAssetAsync(bundle, "o" + i, null, Done, ResPriority.Async);
            started.Add(L.NowRoutineNum);
        }
        // The counts run 1, 1, 2, 2, 3 and so on; the twentieth request gives 19 / 2 + 1 = 10.
        // Each routine has taken one object by then, which leaves ten waiting.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i / 2 + 1), started);
        Assert.Equal(10, L.WaitingCount);
        PumpUntil(() => L.NowRoutineNum == 0);
        // Both sides are sorted, so the order of completion is left open.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "o" + i).Order(), calls.Order());
        Assert.Empty(FrameworkErrors);
    }

    [Fact]
    public void Sync_loads_at_once_and_without_a_callback_loads_nothing()
    {
        L.LoadAssetAsync(bundle, "o1", null, Done, ResPriority.Sync);
        // Nothing has been pumped yet, so the callback must have run inside the call.
        Assert.Equal(new[] { "o1" }, calls);
        L.LoadAssetAsync(bundle, "o2", null, null, ResPriority.Sync);
        L.LoadAssetAsync(bundle, "o3", null, null, ResPriority.Async);
        PumpUntil(() => L.NowRoutineNum == 0);
        Assert.Equal(new[] { "o1" }, calls);
    }

    [Fact]
    public void Entries_for_one_object_run_apart_and_a_missing_bundle_or_object_still_calls_back()
    {
        int engineLoads = 0;
        QvAssetLoader.StartLoad = (ab, n, t) => { engineLoads++; return ab.LoadAssetAsync(n, t); };
        L.LoadAssetAsync(bundle, "o1", null, Done, ResPriority.Frame);
        L.LoadAssetAsync(bundle, "o1", null, Done, ResPriority.Frame);
        L.LoadAssetAsync(null, "none", null, Done, ResPriority.Async);
        L.LoadAssetAsync(bundle, "missing", typeof(TextureAsset), Done, ResPriority.Async);
        PumpUntil(() => L.NowRoutineNum == 0);
        Assert.Equal(new[] { "missing", "none", "o1", "o1" }, calls.Order());
        // The two o1 entries and the missing object reach StartLoad; the null bundle calls back
        // without it.
        Assert.Equal(3, engineLoads);
    }

    [Fact]
    public void A_load_step_that_throws_and_a_callback_that_throws_are_logged_and_the_queue_goes_on()
    {
        QvAssetLoader.StartLoad = (ab, n, t) => n == "o1" ? throw new IOException("disk gone") : ab.LoadAssetAsync(n, t);
        L.LoadAssetAsync(bundle, "o1", null, Done, ResPriority.Async);
        L.LoadAssetAsync(bundle, "o2", null, (d, t) => throw new InvalidOperationException("boom"), ResPriority.Async);
        L.LoadAssetAsync(bundle, "o3", null, Done, ResPriority.Async);
        PumpUntil(() => L.NowRoutineNum == 0);
        // The load step of o1 throws and its callback still runs, while the callback of o2 throws
        // before it records anything.
        Assert.Equal(new[] { "o1", "o3" }, calls.Order());
        Assert.Contains(FrameworkErrors, e => e.Contains("disk gone"));
        Assert.Contains(FrameworkErrors, e => e.Contains("boom"));
    }
}
