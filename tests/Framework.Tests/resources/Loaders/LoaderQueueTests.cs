/*
 * Checks the request queue that QvABLoader and QvBibManager put in front of bundle loading: how
 * many routines start, how requests for one name merge, how a synchronous request takes over a
 * queued or running one, and how failures are reported. Tests write bundle files with Update or a
 * pack with WritePack, queue requests, and pump until NowRoutineNum is zero. Record and Record2
 * note the name and payload each callback got. Since a bundle's payload is the name it was built
 * with, a wrong file shows up as a mismatch.
 */
using Base;
using Base.Resource;
using Engine;

namespace Framework.Tests.Resources;

public class LoaderQueueTests : ResourceTest
{
    readonly List<(string name, string payload)> calls = new();

    public LoaderQueueTests() => AddRoutineManager();

    /// <summary>
    /// A set, because two callbacks of one merged request can be given the same bundle, which
    /// Release should unload once.
    /// </summary>
    readonly HashSet<Bundle> opened = new();

    void Record(string name, Bundle? b)
    {
        calls.Add((name, PayloadOf(b)));
        if (b != null) opened.Add(b);
    }

    // A second, distinct callback (the same method twice is one callback).
    void Record2(string name, Bundle? b) => Record(name, b);

    /// <summary>Unloads what the callbacks were given, so the next load of a name opens it again, and forgets the calls.</summary>
    void Release()
    {
        foreach (var b in opened) b.Unload(true);
        opened.Clear();
        calls.Clear();
    }

    /// <summary>
    /// Writes a loadable bundle under the name plus .9 and returns the bare name, which is what the
    /// requests use.
    /// </summary>
    string Update(string name)
    {
        WriteUpdateFile(QvPathUtil.abBackPath, name + ".9", TextBundle(name + ".9", name));
        return name;
    }

    QvABLoader L => QvABLoader.Singleton;

    [Fact]
    public void Twenty_requests_in_one_frame_start_ten_routines()
    {
        // ToList writes all the files before the first request, and keeps the later reads of names
        // from running Update again.
        var names = Enumerable.Range(0, 20).Select(i => Update("b" + i)).ToList();
        var started = new List<int>();
        foreach (var n in names)
        {
            L.LoadBundleAsync(n, Record, ResPriority.Async);
            started.Add(L.NowRoutineNum);
        }
        // Each new routine takes its first name at once, so only every second request finds a name left waiting.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i / 2 + 1), started);
        Assert.Equal(10, L.WaitingCount);
        PumpUntil(() => L.NowRoutineNum == 0);
        Assert.Equal(names.OrderBy(n => n), calls.Select(c => c.name).OrderBy(n => n));
        Assert.All(calls, c => Assert.Equal(c.name, c.payload));
        Assert.Empty(FrameworkErrors);
    }

    [Fact]
    public void At_most_thirteen_routines_and_merged_requests_raise_the_priority()
    {
        foreach (var n in Enumerable.Range(0, 26).Select(i => Update("f" + i))) L.LoadBundleAsync(n, Record, ResPriority.Async);
        // The 26th request gives 25 / 2 + 1 = 13 routines. By the same count the 27th, for x,
        // would give 14, so the unchanged 13 further down shows the upper limit.
        Assert.Equal(13, L.NowRoutineNum);
        Update("x");
        int startedWith = 0, first = 0, second = 0, order = 0;
        // Looks the request up from inside the callback, so the entry for x must stay registered
        // until its callbacks have run. The shared counter proves the call order.
        Action<string, Bundle?> a = (n, b) => { first = ++order; startedWith = L.GetRequest("x")!.request!.Priority; },
                                  c = (n, b) => second = ++order;
        L.LoadBundleAsync("x", a, ResPriority.Frame);
        L.LoadBundleAsync("x", c, ResPriority.Async);
        // The merged request takes Async from the second call although it was queued with Frame.
        Assert.Equal(ResPriority.Async, L.GetRequest("x")!.priority);
        Assert.Equal(13, L.NowRoutineNum);
        PumpUntil(() => L.NowRoutineNum == 0);
        Assert.Equal((int)ResPriority.Async, startedWith);
        Assert.True(first > 0 && second == first + 1, "both callbacks once, in call order");
        // The callbacks for x do not write to calls, so the 26 f names are what is counted.
        Assert.Equal(26, calls.Count);
    }

    [Fact]
    public void The_same_callback_given_twice_runs_once()
    {
        Update("a");
        L.LoadBundleAsync("a", Record, ResPriority.Async);
        // Both arguments become separate delegate objects, but they compare equal because target
        // and method are the same.
        L.LoadBundleAsync("a", Record, ResPriority.Async);
        PumpUntil(() => L.NowRoutineNum == 0);
        Assert.Single(calls);
    }

    [Fact]
    public void A_sync_request_takes_a_running_load_over()
    {
        Update("a");
        L.LoadBundleAsync("a", Record, ResPriority.Frame);
        // The first request starts a routine that takes the name at once, so a running load exists
        // here to be taken over.
        var running = L.GetRequest("a")!.request;
        Assert.NotNull(running);
        L.LoadBundleAsync("a", Record2, ResPriority.Sync);
        // Both callbacks have run before the synchronous call returns, the waiting one first.
        Assert.Equal(new[] { ("a", "a"), ("a", "a") }, calls);
        Assert.True(running!.IsDone);
        Assert.Null(L.GetRequest("a"));
        PumpUntil(() => L.NowRoutineNum == 0);
        // Pumping on lets the first routine finish; a third entry would mean it had called back
        // again for a load already served.
        Assert.Equal(2, calls.Count);
        Assert.Empty(FrameworkErrors);
    }

    [Fact]
    public void A_sync_request_serves_a_waiting_name_that_its_routine_then_skips()
    {
        // Thirteen requests start 12 / 2 + 1 = 7 routines. The 14th, for w, starts no further one
        // (13 / 2 + 1 is still 7), so w waits without a running load.
        foreach (var n in Enumerable.Range(0, 13).Select(i => Update("f" + i))) L.LoadBundleAsync(n, Record, ResPriority.Async);
        Update("w");
        L.LoadBundleAsync("w", Record, ResPriority.Async);
        Assert.Null(L.GetRequest("w")!.request);
        L.LoadBundle("w", Record2);
        Assert.Equal(new[] { ("w", "w"), ("w", "w") }, calls);
        PumpUntil(() => L.NowRoutineNum == 0);
        Assert.Equal(2, calls.Count(c => c.name == "w"));
        // Thirteen f names plus the two callbacks for w.
        Assert.Equal(15, calls.Count);
    }

    [Fact]
    public void A_name_queued_again_after_a_take_over_is_loaded_once()
    {
        Update("f0");
        Update("w");
        L.LoadBundleAsync("f0", Record, ResPriority.Async);
        // The second request starts no routine, so w stays in the queue. It has no callback, which
        // is why the take-over below records a single call.
        L.LoadBundleAsync("w", null, ResPriority.Async);
        Assert.Equal(1, L.NowRoutineNum);
        L.LoadBundle("w", Record2);
        Assert.Equal(new[] { ("w", "w") }, calls);
        // Unloaded so that the next request for w has to open the file again.
        foreach (var b in opened.Where(b => PayloadOf(b) == "w").ToList()) b.Unload(true);
        // The taken-over name still waits in the queue, and the new request queues it once more: the two entries
        // are one request, which must be loaded once.
        L.LoadBundleAsync("w", Record, ResPriority.Async);
        Assert.Equal(2, L.NowRoutineNum);
        PumpUntil(() => L.NowRoutineNum == 0);
        Assert.Equal(new[] { ("f0", "f0"), ("w", "w"), ("w", "w") }, calls.OrderBy(c => c.name));
        Assert.Empty(FrameworkErrors);
    }

    [Fact]
    public void A_completed_load_without_callback_is_logged()
    {
        Update("a");
        L.LoadBundleAsync("a", null, ResPriority.Async);
        PumpUntil(() => L.NowRoutineNum == 0);
        Assert.Contains("加载ab文件，没有回调：a", FrameworkErrors);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("zero key")]
    [InlineData("cut header")]
    [InlineData("not a bundle")]
    public void A_source_that_fails_completes_with_null(string fault)
    {
        // Called before the path is put together, since abBackPath is read on the next line. The
        // missing case matches no branch of the switch, so no file is written for it.
        QvPathUtil.InitPath();
        var path = QvPathUtil.abBackPath + "a.9";
        switch (fault)
        {
            case "zero key": AtomicFile.WriteAllBytes(path, new byte[] { 0, 1, 2 }); break;
            case "cut header": AtomicFile.WriteAllBytes(path, new byte[] { 9, 1 }); break;
            case "not a bundle": AtomicFile.WriteAllBytes(path, BundleStreamExtension.Scramble(new byte[100], new byte[] { 3, 4 })); break;
        }
        L.LoadBundleAsync("a", Record, ResPriority.Async);
        PumpUntil(() => L.NowRoutineNum == 0);
        Assert.Equal(new[] { ("a", "<none>") }, calls);
        // The synchronous forms must report the same failure after the queued one: null to the
        // callback and null as the return value.
        L.LoadBundle("a", Record);
        Assert.Equal(("a", "<none>"), calls[1]);
        Assert.Null(L.LoadBundle("a"));
        Assert.NotEmpty(FrameworkErrors);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        Update("a");
        Update("b");
        L.LoadBundleAsync("a", (n, b) => throw new InvalidOperationException("boom"), ResPriority.Async);
        L.LoadBundleAsync("b", Record, ResPriority.Async);
        PumpUntil(() => L.NowRoutineNum == 0);
        Assert.Single(calls);
        Assert.Contains(FrameworkErrors, e => e.Contains("boom"));
    }

    /// <summary>
    /// Runs with both orders of the two spellings, so that neither the short name nor the one with
    /// .9 is favoured as the name of the merged request.
    /// </summary>
    [Theory]
    [InlineData("_res_data", "_res_data.9")]
    [InlineData("_res_data.9", "_res_data")]
    public void Merged_spellings_of_one_member_each_get_the_name_they_asked_with(string first, string second)
    {
        WritePack(true, true, ("_res_data.9", TextBundle("_res_data.9")));
        var bib = QvBibManager.Singleton;

        // Queued: one load, both callbacks, each with its own spelling.
        bib.LoadBundleAsync(first, Record, ResPriority.Async);
        bib.LoadBundleAsync(second, Record2, ResPriority.Async);
        PumpUntil(() => bib.NowRoutineNum == 0);
        Assert.Equal(new[] { (first, "_res_data.9"), (second, "_res_data.9") }, calls);

        // Taken over by the other spelling: the waiting caller keeps its name too.
        Release();
        bib.LoadBundleAsync(first, Record, ResPriority.Frame);
        bib.LoadBundleAsync(second, Record2, ResPriority.Sync);
        Assert.Equal(new[] { (first, "_res_data.9"), (second, "_res_data.9") }, calls);
        Release();
        bib.LoadBundleAsync(second, Record, ResPriority.Frame);
        bib.LoadBundle(first, Record2);
        Assert.Equal(new[] { (second, "_res_data.9"), (first, "_res_data.9") }, calls);

        // One callback given under both spellings runs once, with the spelling it was given last.
        Release();
        bib.LoadBundleAsync(first, Record, ResPriority.Async);
        bib.LoadBundleAsync(second, Record, ResPriority.Async);
        bib.LoadBundleAsync(first, Record2, ResPriority.Async);
        bib.LoadBundleAsync(first, Record, ResPriority.Async);
        PumpUntil(() => bib.NowRoutineNum == 0);
        // Record was given with first, second and first again, so it reports first; Record2 adds
        // its own call. The next round ends with the second spelling, which shows that the last
        // one counts and not the first.
        Assert.Equal(new[] { (first, "_res_data.9"), (first, "_res_data.9") }, calls);
        Release();
        bib.LoadBundleAsync(first, Record, ResPriority.Async);
        bib.LoadBundleAsync(second, Record, ResPriority.Async);
        PumpUntil(() => bib.NowRoutineNum == 0);
        Assert.Equal(new[] { (second, "_res_data.9") }, calls);
        Assert.Empty(FrameworkErrors);
    }
}
