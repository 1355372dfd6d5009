/*
 * Checks the path of a request through the cache: from Request into a loading task, on to the
 * dependencies and the bundle loader, and back to the callbacks. Pack has to run first, as it
 * writes the bundles and loads the dependency table. A Sync request is normally finished when the
 * call returns, while the other priorities need Drain before the answers are complete. The tests
 * compare the collected answers with reference counts, open bundles and logs, also for raised,
 * failed, repeated and unexpected loads.
 */
using Base;
using Base.Resource;
using Engine;

namespace Framework.Tests.Resources.Cache;

public class RequestTests : CacheTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the list starts empty; its
    /// order and length reveal late, missing or doubled answers.
    /// </summary>
    readonly List<string> answers = new();

    void Answer(string n) => answers.Add(n);

    [Fact]
    public void A_loaded_name_is_answered_at_once_without_a_reference_and_an_empty_name_still_calls_back()
    {
        Pack(B("a"));
        R.Request("a", Answer, ResPriority.Sync);
        Assert.Equal(new[] { "a" }, answers);
        // Loading takes no reference for the requester; only fetching an object does. A bundle
        // that was requested but not fetched can therefore be released.
        Assert.Equal(0, RefOf("a"));
        R.Request("a", Answer);
        Assert.Equal(new[] { "a", "a" }, answers);
        Assert.Equal(0, RefOf("a"));

        // An exception from a callback is caught and logged, so it does not reach the code that
        // made the request.
        R.Request("", n => { answers.Add("<empty>"); throw new InvalidOperationException("boom"); });
        Assert.Equal("<empty>", answers[^1]);
        Assert.Contains("QvResManager.Request 资源名字为空", Logged);
        Assert.Contains(FrameworkErrors, e => e.Contains("boom"));
    }

    /// <summary>
    /// Slow, 0 and 6 are replaced by Async with a warning, while Frame and 5 reach the loader
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(ResPriority.Slow, ResPriority.Async, true)]
    [InlineData((ResPriority)0, ResPriority.Async, true)]
    [InlineData((ResPriority)6, ResPriority.Async, true)]
    [InlineData(ResPriority.Frame, ResPriority.Frame, false)]
    [InlineData((ResPriority)5, (ResPriority)5, false)]
    public void Illegal_priorities_are_refused_and_loaded_with_Async(ResPriority asked, ResPriority loaded, bool warned)
    {
        Pack(B("a"));
        R.Request("a", Answer, asked);
        // Read before Drain, while the loader still has the request; it is kept under the bundle's
        // file name, not the requested name.
        Assert.Equal(loaded, QvBibManager.Singleton.GetRequest("a.9")!.priority);
        Assert.Equal(warned, Logged.Contains("资源加载优先级不合法"));
        Drain();
        Assert.Equal(new[] { "a" }, answers);
    }

    [Fact]
    public void A_raise_to_Sync_joins_the_task_returns_loaded_and_opens_the_bundle_once()
    {
        Pack(B("a"));
        var order = new List<string>();
        R.Request("a", n => order.Add("first"), ResPriority.Frame);
        Assert.Single(R.loadingTaskMap);
        // The Sync request finishes the load inside the call and answers the waiting callback
        // first, then its own.
        R.Request("a", n => order.Add("second"), ResPriority.Sync);
        Assert.True(R.IsResLoaded("a"));
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.Contains("==========资源加载重复了？？？？:a", Logged);
        // Pumping on lets whatever remains of the Frame load run out; it must neither answer again
        // nor open the bundle a second time.
        Drain();
        Assert.Equal(2, order.Count);
        Assert.Equal(new[] { "a.9" }, OpenBundles());
        Assert.Empty(FrameworkErrors);
    }

    [Fact]
    public void Dependencies_load_first_each_referenced_once_and_as_requests_of_the_task()
    {
        Pack(B("a", "b", "c"), B("b"), B("c"));
        R.Request("b", null, ResPriority.Sync);
        R.Request("a", Answer);
        // The reference on b is taken as soon as a's task starts, before a is loaded, so b cannot
        // be released while a waits for c.
        Assert.Equal(1, RefOf("b"));
        Assert.False(R.IsResLoaded("c"));
        Assert.False(R.IsResLoaded("a"));
        // b is listed because the test requested it itself; c is missing because only a's task
        // asked for it.
        Assert.Equal(new[] { "a", "b" }, R.logicMap.Keys.Order());
        Drain();
        Assert.Equal(new[] { "a" }, answers);
        // Each dependency has one reference from a; a has none, because nothing was fetched from
        // it.
        Assert.Equal((1, 1, 0), (RefOf("b"), RefOf("c"), RefOf("a")));
        Assert.Equal(new[] { "b", "c" }, Asset("a").dependences);
        Assert.True(R.IsResCompleteLoaded("a"));
    }

    [Fact]
    public void Dependency_lists_that_reach_the_cache_unclean_are_cleaned_before_anything_is_counted()
    {
        Pack(B("a"), B("b"));
        // The review pack's lists before the tables are loaded reach the cache as they are.
        QvAbcManager.Singleton.depMap = new() { ["a"] = new[] { "b", "a", "", "b" } };
        // Of the four entries only b may remain: the bundle's own name, the empty name and the
        // repeated b are dropped.
        R.Request("a", Answer, ResPriority.Sync);
        Assert.Equal(new[] { "b" }, Asset("a").dependences);
        Assert.Equal(1, RefOf("b"));
        // b goes together with a only if it was counted once; a second reference from the repeated
        // entry would leave it at 1 and keep it loaded.
        R.GCObj("a");
        Assert.Equal(new[] { "a" }, answers);
        Assert.False(R.IsResLoaded("a"));
        Assert.False(R.IsResLoaded("b"));
        Assert.Empty(FrameworkErrors);
    }

    [Fact]
    public void A_late_answer_of_a_dependency_starts_no_second_load_of_the_bundle()
    {
        Pack(B("a", "d"), B("d"));
        // The first request leaves a's task waiting for d; the raise asks for d again, and d's task then answers
        // a's task twice, after a has already arrived through the Sync load.
        R.Request("a", Answer, ResPriority.Frame);
        R.Request("a", Answer, ResPriority.Sync);
        Assert.True(R.IsResLoaded("a"));
        Drain();
        // One answer for each of the two requests, although d reports back more than once.
        Assert.Equal(new[] { "a", "a" }, answers);
        Assert.Equal(new[] { "a.9", "d.9" }, OpenBundles());
        // d was asked for by both requests, yet a holds a single reference on it.
        Assert.Equal(1, RefOf("d"));
        Assert.DoesNotContain(EngineErrors, e => e.Contains("already open"));
        Assert.Empty(FrameworkErrors);
    }

    [Fact]
    public void The_built_in_policy_sweeps_before_every_twentieth_new_task()
    {
        var names = Enumerable.Range(0, 25).Select(i => "n" + i).ToArray();
        Pack(names.Select(n => B(n)).Append(B("idle")).ToArray());
        // The first new task; with the 18 below the counter reaches 19.
        R.Request("idle", null, ResPriority.Sync);
        Wait(700);
        for (int i = 0; i < 18; i++) R.Request(names[i], null, ResPriority.Sync);
        // Answers from the cache and joins of running tasks are not new tasks.
        R.Request(names[0], null, ResPriority.Sync);
        Assert.True(R.IsResLoaded("idle"));
        Assert.Equal(19, R.tryGCNum);
        // The twentieth new task: the sweep runs before its load, removes the bundle idle for 700
        // s and sets the counter back to 0.
        R.Request(names[18], null, ResPriority.Sync);
        Assert.False(R.IsResLoaded("idle"));
        Assert.Equal(0, R.tryGCNum);

        int runs = 0;
        // A policy set by the caller runs at the very next new task instead of waiting for twenty.
        // Its exception is logged and the load still goes through.
        R.SetGCPolicy(() => { runs++; throw new InvalidOperationException("policy"); });
        R.Request(names[19], Answer, ResPriority.Sync);
        Assert.Equal((1, 0), (runs, R.tryGCNum));
        Assert.Equal(new[] { names[19] }, answers);
        Assert.Contains(FrameworkErrors, e => e.Contains("policy"));
    }

    [Fact]
    public void United_priorities_apply_to_requests_but_the_synchronous_loads_stay_Sync()
    {
        Pack(B("a"), B("b", "c"), B("c"), B("d"));
        // Slow is refused here as well, and the Sync request below still loads at once, which
        // shows that the setting was not taken over.
        R.UnitePriority(true, ResPriority.Slow);
        Assert.Contains("资源加载优先级不合法", Logged);
        R.Request("a", null, ResPriority.Sync);
        Assert.True(R.IsResLoaded("a"));

        R.UnitePriority(true, ResPriority.Frame);
        R.Request("d", null, ResPriority.Sync);
        // The united priority overrides the Sync asked for, so d is still waiting in the loader
        // when the call returns.
        Assert.Equal(ResPriority.Frame, QvBibManager.Singleton.GetRequest("d.9")!.priority);

        // The caller needs the object as the return value, so this load ignores the united
        // priority and brings in c, the dependency, too.
        var go = R.LoadObjSync<SceneObject>("b");
        Assert.NotNull(go);
        Assert.True(R.IsResCompleteLoaded("b"));
        Assert.NotNull(R.LoadGoSync("c", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity));
    }

    [Fact]
    public void A_failed_bundle_is_registered_empty_and_its_requesters_are_called_back()
    {
        // gone and x are left out of the pack, so their bundles cannot be opened; a itself is
        // there and only its dependency fails.
        Pack(new[] { B("a", "gone"), B("gone"), B("x") }, new[] { "gone", "x" });
        R.Request("a", Answer);
        Drain();
        Assert.Equal(new[] { "a" }, answers);
        // A failure is registered as an empty asset, so it counts as loaded and the task waiting
        // for it can finish. IsResCompleteLoaded tells the difference, for a as well.
        Assert.True(R.IsResLoaded("gone"));
        Assert.True(Asset("gone").IsEmpty);
        Assert.True(R.IsResCompleteLoaded("gone") == false && R.IsResCompleteLoaded("a") == false);

        Assert.Null(R.LoadObjSync("x"));
        Assert.Contains("QvResManager.LoadObjSync 没有找到资源 >> x", Logged);
        int warnings = Logged.Count(l => l.StartsWith("QvResManager.LoadObjSync 没有找到资源"));
        Assert.Null(R.LoadObjSync("x"));
        Assert.Equal(warnings, Logged.Count(l => l.StartsWith("QvResManager.LoadObjSync 没有找到资源")));
        // Both calls returned null, yet each took a reference on the empty asset.
        Assert.Equal(2, RefOf("x"));
    }

    [Fact]
    public void A_bundle_that_arrives_again_or_without_a_task_is_closed_and_the_registered_one_stays()
    {
        Pack(B("a"));
        R.Request("a", null, ResPriority.Sync);
        var registered = Asset("a").bundle!;
        // The content is named a2 so that the engine can open it beside a; it is then delivered
        // under the name a.
        var again = Bundle.LoadFromMemory(SmallBundle("a2"))!;
        R.OnABLoaded("a", again);
        Assert.False(again.IsLoaded);
        // Delivering the registered bundle itself once more must not close it, since the cache
        // still uses it.
        R.OnABLoaded("a", registered);
        Assert.True(registered.IsLoaded);
        Assert.Same(registered, Asset("a").bundle);

        var stray = Bundle.LoadFromMemory(SmallBundle("b"))!;
        R.OnABLoaded("b", stray);
        Assert.False(stray.IsLoaded);
        Assert.False(R.IsResLoaded("b"));
        Assert.Contains(Logged, l => l.Contains("b arrived without a load task"));
    }

    [Fact]
    public void Complete_loading_walks_every_level_once()
    {
        // base is shared by l and r, and bad lies two levels below top. l is complete, but top is
        // not, because the check follows the dependencies of its dependencies.
        Pack(new[] { B("top", "l", "r"), B("l", "base"), B("r", "base", "bad"), B("base"), B("bad") }, new[] { "bad" });
        R.Request("top", null, ResPriority.Sync);
        Assert.True(R.IsResCompleteLoaded("l"));
        Assert.False(R.IsResCompleteLoaded("top"));
        Assert.False(R.IsResCompleteLoaded(""));
        Assert.False(R.IsResCompleteLoaded("nothing"));
    }

    [Fact]
    public void Two_names_of_one_bundle_do_not_share_it()
    {
        Pack(B("a"));
        R.Request("a", Answer, ResPriority.Frame);
        // Both names lead to the same bundle file. One entry gets the bundle, the other is
        // registered empty with an error, and both requesters are answered.
        R.Request("a.9", Answer, ResPriority.Frame);
        Drain();
        Assert.Equal(new[] { "a", "a.9" }, answers.Order());
        Assert.False(Asset("a").IsEmpty);
        Assert.True(Asset("a.9").IsEmpty);
        Assert.Contains(FrameworkErrors, e => e.Contains("already loaded as a"));
        // Releasing the empty entry must not close the bundle that belongs to a.
        R.GCObj("a.9");
        Assert.Equal(new[] { "a.9" }, OpenBundles());
    }

    [Fact]
    public void Synchronous_object_loads_fetch_place_and_count()
    {
        Pack(B("a"), B("txt"));
        Assert.Null(R.LoadObjSync(""));
        Assert.Null(R.LoadGoSync("", default, System.Numerics.Quaternion.Identity));
        // LoadGoSync reports the empty name with LoadObjSync's message, hence two equal entries.
        Assert.Equal(2, FrameworkErrors.Count(l => l == "QvResManager.LoadObjSync 资源名字为空"));

        var text = R.LoadObjSync<TextResource>("a", "a_text");
        Assert.Equal("a", text!.Text);
        var go = R.LoadGoSync("a", new System.Numerics.Vector3(3, 4, 5), System.Numerics.Quaternion.Identity)!;
        Assert.Equal(("a", new System.Numerics.Vector3(3, 4, 5)), (go.Name, go.Transform.Position));
        Assert.True(go.ActiveInHierarchy);
        // Only the placed instance came alive; loading the template and the text ran no OnCreate.
        Assert.Equal(1, CacheProbe.Created);
        // One reference for the text and one for the scene object.
        Assert.Equal(2, RefOf("a"));

        // Not a template: logged, nothing placed, the reference stays.
        Assert.Null(R.LoadGoSync("txt", default, System.Numerics.Quaternion.Identity));
        Assert.Contains(FrameworkErrors, e => e.Contains("请求的资源不是GameObject") && e.Contains("txt"));
        Assert.Equal(1, RefOf("txt"));
    }
}
