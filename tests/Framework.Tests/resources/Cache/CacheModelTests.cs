/*
 * Plays random operations against the resource cache while keeping a ledger of its own. Act makes
 * one call and records its effect: held lists the references the test has to give back, poolHolds
 * which pooled objects keep one, callbacks how often each answer came. Check then works out each
 * bundle's expected count from that ledger and the cache's own maps, and compares. Finish lets all
 * loads end, returns everything and expects an empty cache. Since Check follows every step, a call
 * and its entry in the ledger must happen in the same step.
 */
using System.Numerics;
using Base.Resource;
using Engine;

namespace Framework.Tests.Resources.Cache;

/// <summary>
/// A seeded random run of requests, fetches, returns, recycles, priority raises, object loads, sweeps and frames,
/// checked after every step against a simple model of what must be loaded and counted: each loaded bundle's count
/// is what its holders account for (fetched objects, pooled objects, the bundles loaded on it, running object loads),
/// nothing that is held is unloaded, nothing loads and is loaded at once, no bundle is opened twice or left open,
/// no count is negative, and every callback runs once (never twice, and once at the end).
/// </summary>
public class CacheModelTests : CacheTest
{
    // A small game: a diamond, a chain, a bundle whose dependency is missing from the pack, a text-only bundle.
    static readonly (string name, string[] deps)[] Table =
    {
        B("base"), B("ui", "base"), B("hero", "base", "ui"), B("weapon", "base"), B("knight", "hero", "weapon"),
        B("archer", "hero", "weapon", "gone"), B("gone"), B("fx"), B("map", "base", "fx"), B("boss", "knight", "map"),
        B("txt1"), B("lone"), B("dia", "ui", "weapon"),
    };

    static readonly string[] Names = Table.Select(t => t.name).ToArray();
    /// <summary>
    /// Direct dependencies only: boss lists knight and map but not hero. Expected relies on this,
    /// as a bundle holds references on its direct dependencies alone.
    /// </summary>
    static readonly Dictionary<string, string[]> Deps = Table.ToDictionary(t => t.name, t => t.deps);

    /// <summary>
    /// The receipt of one fetch. HasRef says whether a ReturnObj is owed, and it can be true with a
    /// null Obj, when the name is loaded but the fetch found no object.
    /// </summary>
    sealed record Token(string Name, object? Obj, bool HasRef);

    readonly List<Token> held = new();
    /// <summary>
    /// Keyed by identity, so an entry is still found after its object was destroyed. The value says
    /// whether the object took a reference when it was pooled.
    /// </summary>
    readonly Dictionary<SceneObject, bool> poolHolds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Ids are not reused and entries stay after the answer, so a late second call is still
    /// noticed.
    /// </summary>
    readonly Dictionary<int, (string name, int calls)> callbacks = new();
    int nextCallback, step;
    string lastAction = "";

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(2024)]
    [InlineData(65537)]
    [InlineData(99991)]
    public void A_random_run_keeps_the_cache_consistent_after_every_step(int seed)
    {
        // All choices are drawn from this generator, so a seed names its run, and the step and
        // last action in the messages say where it failed.
        var run = new Random(seed);
        Pack(Table, new[] { "gone" });
        for (step = 0; step < 3000; step++)
        {
            Act(run);
            Check(quiet: false);
        }
        Finish();
    }

    string Pick(Random r) => Names[r.Next(Names.Length)];

    static readonly ResPriority[] Priorities = { ResPriority.Slow, ResPriority.Frame, ResPriority.Async, ResPriority.Sync, (ResPriority)5, (ResPriority)0 };

    Action<string> Callback(string name)
    {
        int id = nextCallback++;
        callbacks[id] = (name, 0);
        return n =>
        {
            var (want, calls) = callbacks[id];
            Assert.Equal(want, n);
            Assert.True(R.IsResLoaded(n), $"step {step}: {n} answered but not loaded");
            // Stored before the assert, so that Check still sees a second run if the caller
            // swallows the exception.
            callbacks[id] = (want, calls + 1);
            Assert.True(calls == 0, $"step {step}: a callback of {n} ran twice");
        };
    }

    Action<string, string, Type?> DepCallback(string name)
    {
        int id = nextCallback++;
        callbacks[id] = (name, 0);
        return (n, d, t) =>
        {
            var (want, calls) = callbacks[id];
            Assert.Equal(want, n);
            callbacks[id] = (want, calls + 1);
            Assert.True(calls == 0, $"step {step}: an object load callback of {n} ran twice");
        };
    }

    void Act(Random r)
    {
        var name = Pick(r);
        // Holders give back about as much as they take, so bundles come and go.
        int roll = held.Count > 4 && r.Next(3) == 0 ? 40 : r.Next(93);
        // The cases are tried from the top, so the gap between two limits is a weight: 16 to 21
        // loads synchronously, six rolls in 93, and 84 to 92 run a frame. The fixed 40 above lands
        // in the return case.
        switch (roll)
        {
            case < 16:
                lastAction = "request " + name;
                R.Request(name, Callback(name), Priorities[r.Next(Priorities.Length)], r.Next(3) > 0);
                break;
            case < 22:
                lastAction = "load sync " + name;
                Fetched(name, () => R.LoadObjSync(name, r.Next(3) switch { 0 => "", 1 => name + "_extra", _ => name + "_text" }));
                break;
            case < 32:
                lastAction = "fetch " + name;
                var dep = r.Next(4) switch { 0 => name + "_extra", 1 => name + "_text", _ => "" };
                // One fetch in ten uses a name that is not in the table; HasRef then records
                // whatever the cache says about it.
                if (r.Next(10) == 0) name += "_extra";
                Fetched(name, () => R.GetLoadedObj(name, dep));
                break;
            case < 36:
                lastAction = "place " + name;
                Fetched(name, () => R.LoadGoSync(name, new Vector3(r.Next(100), 0, 0), Quaternion.Identity, r.Next(2) == 0));
                break;
            // With nothing held, these rolls fall through to the next case.
            case < 48 when held.Count > 0:
                var t = held[r.Next(held.Count)];
                // Tokens compare by value, so an equal one may be removed instead, which makes no
                // difference to the counts.
                held.Remove(t);
                lastAction = "return " + t.Name;
                bool returnFirst = t.HasRef && r.Next(4) == 0;
                if (returnFirst)
                {
                    // Returned before it is pooled, and maybe unloaded meanwhile: it is pooled without a reference.
                    R.ReturnObj(t.Name);
                    if (r.Next(2) == 0) R.GCObj(t.Name);
                }
                if (t.Obj is SceneObject go && r.Next(3) > 0)
                {
                    lastAction = "recycle " + t.Name;
                    // Both values are read before the recycle, which may change them. The pool
                    // goes by the object's own name, which need not be the token's.
                    int before = R.cachePool.TryGetValue(go.Name, out var p) ? p.Count : 0;
                    bool loaded = R.IsResLoaded(go.Name);
                    R.RecycleObj(go);
                    // A full pool destroys the object. Otherwise it is pooled, and keeps a
                    // reference only if its bundle is loaded at this moment.
                    if (before >= R.cacheMaxNum) Assert.False(go.IsAlive, "a full pool destroys");
                    else poolHolds[go] = loaded;
                }
                else if (t.Obj is SceneObject dead) SceneObject.DestroyImmediate(dead);
                // Given back after the recycle, so the pooled object has its own reference before
                // the caller's goes.
                if (t.HasRef && !returnFirst) R.ReturnObj(t.Name);
                break;
            case < 50:
                lastAction = "recycle a pooled object again";
                // Must change nothing, so the ledger is left as it is; Check would find the object
                // twice in its pool.
                if (PooledObjects().FirstOrDefault() is { } again) R.RecycleObj(again);
                break;
            case < 52:
                lastAction = "destroy a pooled object";
                // The dead entry stays in the ledger and counts for as long as the cache keeps it
                // in the pool.
                if (PooledObjects().Skip(r.Next(3)).FirstOrDefault() is { } victim) SceneObject.DestroyImmediate(victim);
                break;
            case < 54:
                lastAction = "over-return " + name;
                // Only at an expected count of zero, where the count must stay zero. With holders
                // left, this would take away a reference that one of them still owes.
                if (R.IsResLoaded(name) && Expected(name) == 0) R.ReturnObj(name);
                break;
            case < 62:
                lastAction = "object load " + name;
                R.RequestDep(name, r.Next(2) == 0 ? "" : name + "_extra", null, DepCallback(name), Priorities[r.Next(Priorities.Length)]);
                break;
            case < 64: lastAction = "GC by time"; R.GCByTime(r.Next(1, 20)); break;
            case < 66: lastAction = "GC"; R.GC(r.Next(2) == 0, r.Next(4) == 0); break;
            case < 68: lastAction = "step GC"; R.StepGC(r.Next(1, 4)); break;
            case < 70: lastAction = "GC " + name; R.GCObj(name); break;
            // Two letters fit every name, as the shortest, ui and fx, have exactly two.
            case < 71: lastAction = "GC by name"; R.GCByName(name[..2], r.Next(2) == 0, r.Next(2) == 0); break;
            case < 73: lastAction = "clear cache"; R.ClearCache(r.Next(6)); break;
            case < 74: lastAction = "pool size"; R.SetMaxCacheNum(r.Next(1, 12)); break;
            case < 76:
                lastAction = "const " + name;
                // The mark is no reference, so Expected ignores it and the count must not move.
                if (r.Next(2) == 0) R.AddConstRes(name);
                else R.RemoveConstRes(name);
                break;
            case < 80:
                // A raise of a task still waiting for its dependencies requests every dependency again; when none
                // waits, one is made: a request at Frame for a bundle whose dependencies are not all loaded.
                var waiting = R.loadingTaskMap.Where(t => !t.Value.DependenciesCounted).Select(t => t.Key).Order(StringComparer.Ordinal).ToList();
                if (waiting.Count == 0)
                {
                    // Neither loaded nor loading, and with at least one dependency missing, so
                    // that the new task has something to wait for.
                    var fresh = Names.Where(n => !R.IsResLoaded(n) && !R.loadingTaskMap.ContainsKey(n) && Deps[n].Any(d => !R.IsResLoaded(d))).ToList();
                    if (fresh.Count == 0)
                    {
                        lastAction = "request " + name;
                        R.Request(name, Callback(name), ResPriority.Frame);
                        break;
                    }
                    var first = fresh[r.Next(fresh.Count)];
                    R.Request(first, Callback(first), ResPriority.Frame);
                    waiting.Add(first);
                }
                var loading = waiting[r.Next(waiting.Count)];
                lastAction = "raise " + loading;
                R.Request(loading, Callback(loading), r.Next(3) switch { 0 => ResPriority.Async, 1 => (ResPriority)5, _ => ResPriority.Sync });
                break;
            case < 81:
                lastAction = "unite";
                R.UnitePriority(r.Next(3) == 0, Priorities[r.Next(Priorities.Length)]);
                break;
            case < 84: lastAction = "wait"; Wait(r.Next(20, 400)); break;
            default:
                lastAction = "frame";
                // With the loader idle first, what the frame finds finished does not depend on
                // thread timing.
                Assert.True(Bundle.WaitForLoaderIdle(TimeSpan.FromSeconds(20)));
                Frames(1);
                break;
        }
    }

    void Fetched(string name, Func<object?> fetch)
    {
        // The fetch comes first because a synchronous load is what makes the name loaded, and
        // HasRef is read afterwards.
        var obj = fetch();
        // Every fetch of a loaded name leaves the caller one reference (a pooled object's, or a new one).
        held.Add(new Token(name, obj, R.IsResLoaded(name)));
        // An object taken from the pool passes its reference on to the token.
        if (obj is SceneObject go) poolHolds.Remove(go);
    }

    IEnumerable<SceneObject> PooledObjects() => R.cachePool.Values.SelectMany(p => p).Select(e => e.Go).Where(o => o.IsAlive);

    /// <summary>The references a name's holders account for (its running object loads read from the asset).</summary>
    int Expected(string name)
    {
        int n = held.Count(t => t.HasRef && t.Name == name);
        if (R.cachePool.TryGetValue(name, out var pool))
            n += pool.Count(e => poolHolds.TryGetValue(e.Go, out var holds) && holds);
        // With ui loaded and hero still loading, a loaded base gets two here, one from each, and
        // ui gets one from hero.
        foreach (var (x, deps) in Deps)
        {
            if (!deps.Contains(name)) continue;
            // A bundle that is loaded holds one on each dependency; a task holds one on each dependency that answered.
            if (R.loadedAssetsMap.ContainsKey(x) || (R.loadingTaskMap.ContainsKey(x) && R.loadedAssetsMap.ContainsKey(name))) n++;
        }
        if (R.loadedAssetsMap.TryGetValue(name, out var a)) n += a.PendingLoads;
        return n;
    }

    /// <summary>
    /// With quiet set nothing may be loading, so the open bundles must be exactly the registered
    /// ones. During the run a bundle may be open for a task that has not registered it yet, so only
    /// the other direction is checked.
    /// </summary>
    void Check(bool quiet)
    {
        string at = $"step {step} ({lastAction})";
        foreach (var (name, a) in R.loadedAssetsMap)
        {
            Assert.True(a.refNum >= 0, $"{at}: {name} counts {a.refNum}");
            Assert.True(a.refNum == Expected(name), $"{at}: {name} counts {a.refNum}, its holders {Expected(name)}");
            Assert.False(R.loadingTaskMap.ContainsKey(name), $"{at}: {name} is loaded and loading");
            if (a.bundle != null)
            {
                Assert.True(a.bundle.IsLoaded, $"{at}: {name} holds a closed bundle");
                Assert.Equal(name + ".9", a.bundle.Name);
            }
            // The bundle missing from the pack still gets an entry, an empty one, so archer can
            // finish loading on it.
            Assert.Equal(name == "gone", a.IsEmpty);
        }
        // The loop above sees only loaded names, so one unloaded while held would slip past it.
        // The suffixed names are included because tokens can carry them.
        foreach (var name in Names.Concat(Names.Select(n => n + "_extra")))
            if (!R.loadedAssetsMap.ContainsKey(name))
                Assert.True(held.Count(t => t.HasRef && t.Name == name) == 0, $"{at}: {name} was unloaded while held");
        foreach (var (key, pool) in R.cachePool)
        {
            // This holds right after the pool size is lowered too, so shrinking must trim the
            // pools at once.
            Assert.True(pool.Count <= Math.Max(R.cacheMaxNum, 0), $"{at}: pool {key} holds {pool.Count}");
            Assert.Equal(pool.Count, pool.Select(e => e.Go).Distinct().Count());
            foreach (var e in pool.Where(e => e.Go.IsAlive)) Assert.True(!e.Go.ActiveSelf && e.Go.Transform.Parent == null, $"{at}: a pooled object is live");
        }
        foreach (var (_, (name, calls)) in callbacks) Assert.True(calls <= 1, $"{at}: a callback of {name} ran {calls} times");
        Assert.DoesNotContain(EngineErrors, e => e.Contains("already open"));
        var registered = R.loadedAssetsMap.Values.Where(a => a.bundle != null).Select(a => a.bundle!.Name).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(registered.Count, registered.Distinct().Count());
        var open = OpenBundles();
        Assert.True(registered.All(open.Contains), $"{at}: a registered bundle is not open");
        if (quiet) Assert.Equal(registered, open);
    }

    void Finish()
    {
        lastAction = "drain";
        Drain();
        Check(quiet: true);
        // During the run a callback may still be waiting, so only a second call was wrong; after
        // the drain each must have come.
        foreach (var (_, (name, calls)) in callbacks) Assert.True(calls == 1, $"a callback of {name} ran {calls} times");
        foreach (var t in held)
        {
            if (t.Obj is SceneObject go) SceneObject.DestroyImmediate(go);
            if (t.HasRef) R.ReturnObj(t.Name);
        }
        held.Clear();
        // References and marks go before the collection, which must find nothing kept. Pooled
        // objects are not in held, so the collection itself has to empty the pools and release
        // what they hold.
        foreach (var n in Names) R.RemoveConstRes(n);
        R.GC(true, true);
        Assert.Empty(R.loadedAssetsMap);
        Assert.Empty(OpenBundles());
        Assert.DoesNotContain(EngineLogged, m => m.type == LogType.Exception);
    }
}
