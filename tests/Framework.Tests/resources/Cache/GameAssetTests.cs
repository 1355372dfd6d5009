/*
 * Checks how the cache counts references to a loaded bundle, pools returned scene objects and
 * decides which bundles to release. A test first calls Pack, which writes the bundles and loads
 * the dependency table, then loads names with Sync requests so that the results are there when the
 * call returns. It then fetches, returns, recycles or releases through R and compares RefOf, the
 * loaded names and the open bundles with worked totals. Loads started without Sync need Drain
 * before their results are checked. Logged and FrameworkErrors show the calls that were refused.
 */
using System.Numerics;
using Base;
using Base.Resource;
using Engine;

namespace Framework.Tests.Resources.Cache;

public class GameAssetTests : CacheTest
{
    /// <summary>
    /// Takes a reference on the bundle through GetLoadedObj, so each call raises RefOf by one
    /// unless the pool supplies an object that already holds one. IsType fails on null and on other
    /// types.
    /// </summary>
    SceneObject Fetch(string name) => Assert.IsType<SceneObject>(R.GetLoadedObj(name));

    /// <summary>
    /// The count belongs to the bundle, not to the object: Request leaves it at 0, a fetch adds
    /// one, and a return at 0 is logged and leaves it at 0.
    /// </summary>
    [Fact]
    public void A_fetch_instantiates_the_template_and_counts_and_a_return_too_many_stays_at_zero()
    {
        Pack(B("a"));
        R.Request("a", null, ResPriority.Sync);
        var go = Fetch("a");
        Assert.Equal("a", go.Name);
        Assert.True(go.ActiveInHierarchy);
        Assert.Equal("a", go.GetComponent<CacheProbe>()!.label);
        Assert.Equal(1, RefOf("a"));
        R.ReturnObj("a");
        Assert.Equal(0, RefOf("a"));
        R.ReturnObj("a");
        Assert.Equal(0, RefOf("a"));
        Assert.Contains(Logged, l => l.Contains("returned more often than taken"));

        // A miss inside a loaded bundle returns null but still counts: the two failed fetches here
        // take the count from 0 to 2, so a caller must return those as well.
        Assert.Null(R.GetLoadedObj("a", "nothing"));
        Assert.Contains("a 中不存在资源：nothing", FrameworkErrors);
        Assert.Null(R.GetLoadedObj("a", "nothing", typeof(TextureAsset)));
        Assert.Contains("a 中不存在资源：nothing >> 类型：TextureAsset", FrameworkErrors);
        Assert.Equal(2, RefOf("a"));
        Assert.Equal("a", R.GetLoadedObj<TextResource>("a", "a_text")!.Text);
        Assert.Null(R.GetLoadedObj<TextureAsset>("a", "a_text"));

        // Without a loaded bundle there is nothing to count on, so the fetch and the return are
        // only reported.
        Assert.Null(R.GetLoadedObj("b"));
        Assert.Contains("没有你要的资源，请先Request资源:b,b", FrameworkErrors);
        R.ReturnObj("b");
        Assert.Contains("退还资源不在资源列表里：b", Logged);
    }

    [Fact]
    public void The_template_handler_runs_on_the_first_fetch_and_again_after_an_asynchronous_load()
    {
        Pack(B("a"));
        var seen = new List<string>();
        // The handler must see the template while it is inactive, before instances are made from
        // it; the suffix records which state it got.
        QvGameAsset.TemplateLoadedHandler = root => seen.Add(root.Name + (root.ActiveInHierarchy ? " live" : " template"));
        R.Request("a", null, ResPriority.Sync);
        Fetch("a");
        Fetch("a");
        Assert.Equal(new[] { "a template" }, seen);
        // A load of a name fetched before answers at once; a name never fetched loads and is "not fetched" after.
        R.RequestDep("a", "a_extra", null, null);
        Drain();
        Fetch("a");
        // This is the first fetch of a_extra, so the handler gets one more entry, while the
        // repeated fetch of a adds none.
        R.GetLoadedObj("a", "a_extra");
        Assert.Equal(new[] { "a template", "a_extra template" }, seen);
    }

    [Fact]
    public void Pools_keep_ten_objects_each_holding_a_reference_and_clearing_gives_them_back()
    {
        Pack(B("a"));
        R.Request("a", null, ResPriority.Sync);
        // Eleven fetches give a count of 11, one object more than the pool takes.
        var objs = Enumerable.Range(0, 11).Select(_ => Fetch("a")).ToList();
        var holder = new SceneObject("holder");
        // The parent tells a kept local position from a kept world position: under the holder the
        // object stands at (11, 2, 3), and after recycling it must stand at its local (1, 2, 3).
        objs[0].Transform.SetParent(holder.Transform, false);
        objs[0].Transform.LocalPosition = new Vector3(1, 2, 3);
        holder.Transform.Position = new Vector3(10, 0, 0);
        foreach (var o in objs) R.RecycleObj(o);
        // 11 references from the fetches plus one for each of the 10 pooled objects. Recycling
        // does not give back the caller's reference, and the eleventh object is destroyed without
        // adding one.
        Assert.Equal(21, RefOf("a"));
        Assert.False(objs[10].IsAlive);
        Assert.True(objs.Take(10).All(o => o.IsAlive && !o.ActiveSelf && o.Transform.Parent == null));
        Assert.Equal(new Vector3(1, 2, 3), objs[0].Transform.Position);
        Assert.True(R.HasCache("a"));

        // Pooling an object twice would let two later fetches hand out the same instance, so the
        // second call is logged and the count stays.
        R.RecycleObj(objs[3]);
        Assert.Contains(Logged, l => l.Contains("is pooled already"));
        Assert.Equal(21, RefOf("a"));

        // The top one comes back active; its reference is the caller's now.
        var again = Fetch("a");
        Assert.Same(objs[9], again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(21, RefOf("a"));
        // Nine objects are still pooled, and clearing returns their references: 21 - 9 = 12. The
        // object handed out above is no longer the pool's and stays out of this.
        R.ClearCache(0);
        Assert.Equal(12, RefOf("a"));
        Assert.True(objs.Take(9).All(o => !o.IsAlive));
        Assert.False(R.HasCache("a"));
    }

    /// <summary>
    /// The pool of a bundle holds instances of its main template, so a fetch of another object, or
    /// of the main object under a type that does not fit, must leave the pool alone.
    /// </summary>
    [Fact]
    public void Only_a_fetch_of_the_main_template_takes_a_pooled_object()
    {
        Pack(B("a"));
        R.Request("a", null, ResPriority.Sync);
        var pooled = Fetch("a");
        R.RecycleObj(pooled);
        Assert.NotSame(pooled, R.GetLoadedObj("a", "a_extra"));
        Assert.IsType<TextResource>(R.GetLoadedObj("a", "a_text"));
        Assert.Null(R.GetLoadedObj("a", "", typeof(TextResource)));
        Assert.True(R.HasCache("a"));
        // Naming the main object explicitly, with its own type, counts as a main fetch and takes
        // the pooled object.
        Assert.Same(pooled, R.GetLoadedObj("a", "a", typeof(SceneObject)));
        R.RecycleObj(pooled);
        // A pooled object still has its old position, so LoadGoSync has to place it anew.
        Assert.Same(pooled, R.LoadGoSync("a", new Vector3(5, 0, 0), Quaternion.Identity, true));
        Assert.Equal(new Vector3(5, 0, 0), pooled.Transform.Position);
    }

    [Fact]
    public void A_destroyed_pooled_object_drops_only_itself_and_gives_its_reference_back()
    {
        Pack(B("a"));
        R.Request("a", null, ResPriority.Sync);
        var first = Fetch("a");
        var second = Fetch("a");
        R.RecycleObj(first);
        R.RecycleObj(second);
        // Two fetches and two pooled objects make 4.
        Assert.Equal(4, RefOf("a"));
        // The second object lies on top of the pool, so the next fetch meets the destroyed one
        // first and has to go on to the one below it.
        SceneObject.DestroyImmediate(second);
        Assert.Same(first, Fetch("a"));
        Assert.Contains("缓存中的go已经被销毁: a", FrameworkErrors);
        // 4 - 1 for the destroyed object; the pooled reference of the first one passes to the
        // caller without a change.
        Assert.Equal(3, RefOf("a"));
    }

    [Fact]
    public void An_object_pooled_before_its_bundle_loaded_holds_no_reference_and_takes_one_when_handed_out()
    {
        Pack(B("a"));
        var early = new SceneObject("a");
        var early2 = new SceneObject("a");
        // The pool is found by the object's name, so it can be filled while no bundle a is
        // registered and there is no count to raise.
        R.RecycleObj(early);
        R.RecycleObj(early2);
        R.Request("a", null, ResPriority.Sync);
        Assert.Equal(0, RefOf("a"));
        Assert.Same(early2, Fetch("a"));
        Assert.Equal(1, RefOf("a"));
        R.ClearCache(0);
        // The object still pooled held no reference, so clearing must not lower the count; at 0
        // the bundle could be released while early2 is in use.
        Assert.Equal(1, RefOf("a"));
        Assert.False(early.IsAlive);
    }

    [Fact]
    public void A_full_pool_destroys_and_setting_the_size_trims()
    {
        Pack(B("a"));
        R.Request("a", null, ResPriority.Sync);
        R.SetMaxCacheNum(2);
        var objs = Enumerable.Range(0, 3).Select(_ => Fetch("a")).ToList();
        foreach (var o in objs) R.RecycleObj(o);
        // 3 fetches + 2 pooled; the third object finds the pool full and is destroyed.
        Assert.Equal(5, RefOf("a"));
        R.SetMaxCacheNum(1);
        Assert.Equal(4, RefOf("a"));
        // Trimming removes the object pooled last and keeps the oldest, and gives back one
        // reference: 5 - 1 = 4.
        Assert.Equal(new[] { true, false, false }, objs.Select(o => o.IsAlive));
    }

    [Fact]
    public void Unload_needs_a_zero_count_and_no_running_load_and_releases_the_dependencies()
    {
        Pack(B("a", "b", "c"), B("b"), B("c"));
        R.Request("a", null, ResPriority.Sync);
        R.AddConstRes("c");
        Fetch("a");
        Assert.False(Asset("a").Unload());
        R.ReturnObj("a");
        R.RequestDep("a", "a_extra", null, null);
        // The running load holds a reference of its own. This return brings the count to 0, so
        // that only the running load can be what refuses the next Unload.
        R.ReturnObj("a");
        Assert.False(Asset("a").Unload());
        Assert.Contains(Logged, l => l.Contains("has object loads running"));
        Drain();
        // A step release gives the dependencies their references back without unloading them.
        Assert.True(R.StepGC(1));
        Assert.Equal(new[] { "b", "c" }, R.loadedAssetsMap.Keys.Order());
        Assert.Equal((0, 0), (RefOf("b"), RefOf("c")));
        R.Request("a", null, ResPriority.Sync);
        Assert.Equal((1, 1), (RefOf("b"), RefOf("c")));
        // Unloading with the dependencies takes those that reach 0, but not a never-released one.
        R.GCObj("a");
        // Releasing a takes b and c from 1 to 0. AddConstRes keeps c loaded, even against a direct
        // GCObj, until RemoveConstRes.
        Assert.Equal(new[] { "c" }, R.loadedAssetsMap.Keys);
        Assert.Equal(new[] { "c.9" }, OpenBundles());
        R.GCObj("c");
        Assert.Equal(new[] { "c" }, R.loadedAssetsMap.Keys);
        R.RemoveConstRes("c");
        R.GCObj("c");
        Assert.Empty(R.loadedAssetsMap);
        Assert.Empty(OpenBundles());
        R.GCObj("c");
        Assert.Contains("GC资源不在资源列表里：c", Logged);
    }

    [Fact]
    public void Releasing_by_idle_time_takes_the_longest_idle_first_and_at_most_one_more_than_asked()
    {
        var old = Enumerable.Range(0, 5).Select(i => "old" + i).ToArray();
        var mid = Enumerable.Range(0, 40).Select(i => "mid" + i).ToArray();
        Pack(old.Concat(mid).Concat(new[] { "edge", "dep", "fresh", "kept" }).Select(n => n == "fresh" ? B(n, "dep") : B(n)).ToArray());
        // An empty policy replaces the built-in sweep, which would otherwise release idle bundles
        // in the middle of these many requests.
        R.SetGCPolicy(() => { });
        foreach (var n in old) R.Request(n, null, ResPriority.Sync);
        R.Request("kept", null, ResPriority.Sync);
        R.AddConstRes("kept");
        Wait(500);
        foreach (var n in mid) R.Request(n, null, ResPriority.Sync);
        Wait(140);
        R.Request("edge", null, ResPriority.Sync);
        Wait(60);
        R.Request("fresh", null, ResPriority.Sync);
        // old: 700 s idle, mid: 200 s, edge: exactly 60 s, fresh: just arrived (its dependency is no game request).
        R.GCByTime(20);
        Assert.All(old, n => Assert.False(R.IsResLoaded(n)));
        // 21 bundles go when 20 are asked for: the 5 old ones first, then 16 of the 40 mid ones,
        // which leaves 24.
        Assert.Equal(24, mid.Count(R.IsResLoaded));
        Assert.True(R.IsResLoaded("edge") && R.IsResLoaded("fresh") && R.IsResLoaded("dep") && R.IsResLoaded("kept"));
        R.GCByTime(100);
        Assert.Equal(0, mid.Count(R.IsResLoaded));
        // Even with room for 100, a bundle idle for exactly 60 s stays, so the limit has to be
        // exceeded.
        Assert.True(R.IsResLoaded("edge"));
    }

    [Fact]
    public void A_full_release_unloads_a_chain_whatever_order_it_walks()
    {
        Pack(B("c"), B("b", "c"), B("a", "b"));
        // With c loaded first, a walk in load order meets it while b still holds it. One GC must
        // still free all three, because b reaches 0 only once a is gone, and c only once b is.
        R.Request("c", null, ResPriority.Sync);
        R.Request("a", null, ResPriority.Sync);
        Fetch("a");
        R.GC();
        Assert.Equal(3, R.loadedAssetsMap.Count);
        R.ReturnObj("a");
        R.GC();
        Assert.Empty(R.loadedAssetsMap);
        Assert.Empty(OpenBundles());
    }

    [Fact]
    public void Step_release_and_release_by_name()
    {
        Pack(B("ui_a"), B("ui_b"), B("hero"));
        foreach (var n in new[] { "ui_a", "ui_b", "hero" }) R.Request(n, null, ResPriority.Sync);
        Fetch("hero");
        Assert.True(R.StepGC(1));
        Assert.Equal(2, R.loadedAssetsMap.Count);
        // Only one idle bundle is left for the 5 asked, so the answer is false; hero stays because
        // it is still referenced.
        Assert.False(R.StepGC(5));
        Assert.Equal(new[] { "hero" }, R.loadedAssetsMap.Keys);

        foreach (var n in new[] { "ui_a", "ui_b" }) R.Request(n, null, ResPriority.Sync);
        // With mustEqual the text has to be the whole name, so nothing matches; without it, both
        // names containing it are released.
        R.GCByName("ui_", mustEqual: true);
        Assert.Equal(3, R.loadedAssetsMap.Count);
        R.GCByName("ui_");
        Assert.Equal(new[] { "hero" }, R.loadedAssetsMap.Keys);
        R.GCByName("");
        Assert.Contains("QvResManager.GCByName 资源名字为空", FrameworkErrors);
    }

    [Fact]
    public void Object_loads_of_a_bundle_hold_a_reference_while_they_run_and_answer_every_caller_once()
    {
        Pack(B("a"));
        var calls = new List<string>();
        // The bundle is not loaded yet: the call reports an error but still answers, so a waiting
        // caller is not left hanging.
        R.RequestDep("a", "a_extra", null, (r, d, t) => calls.Add("early " + r + "/" + d));
        Assert.Contains(FrameworkErrors, e => e.Contains("资源未加载，请先Request") && e.Contains("a"));
        R.Request("a", null, ResPriority.Sync);
        R.RequestDep("a", "a_extra", null, (r, d, t) => calls.Add("one"));
        R.RequestDep("a", "a_extra", null, (r, d, t) => calls.Add("two"), ResPriority.Slow);
        // Two requests for the same object hold one reference each, so the bundle cannot be
        // unloaded under either of them; both references are gone once the loads have answered.
        Assert.Equal(2, RefOf("a"));
        Assert.Equal(2, Asset("a").PendingLoads);
        Drain();
        Assert.Equal(new[] { "early a/a_extra", "one", "two" }, calls);
        Assert.Equal(0, RefOf("a"));
        // An empty object name stands for the main object, and the callback receives the resolved
        // name, a.
        R.RequestDep("a", "", null, (r, d, t) => calls.Add("main " + d));
        R.RequestDep("a", "a_extra", null, (r, d, t) => calls.Add("at once"));
        Assert.Equal("at once", calls[^1]);
        Drain();
        Assert.Contains("main a", calls);
        Assert.Equal(0, RefOf("a"));
    }
}
