/*
 * Drives QvWWWLoader against the test server: results, progress, time-outs, queueing, shared
 * transfers and the life of its workers. The workers depend on the current QvRoutineManager and
 * advance as frames are stepped, so Frames and PumpUntil set how much game time passes while the
 * server answers in real time. Entries in Server.Faults, written as path and fault, make the
 * server hang, cut or slow an answer, and removing a hang lets the held request finish. Several
 * tests run with QvWWWLoader.useWWW off and on to hold both ways of transferring to the same
 * results.
 */
using System.Text;
using Base;
using Engine;

namespace Framework.Tests.Core;

public class WWWLoaderTests : WebTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Success_reports_progress_then_data(bool engineRequest)
    {
        // The switch is static and has to be set before the request is made.
        QvWWWLoader.useWWW = engineRequest;
        var url = Put("doc.json", 4000);
        var r = LoadAndWait(url);
        Assert.True(r.Ok);
        Assert.Equal(Bytes(4000), r.Data);
        Assert.Equal(url, r.Url);
        Assert.Equal(1f, r.Progress[^1]);
        Assert.Equal(1, r.Calls);
        Assert.False(Loader.IsLoading(url));
    }

    /// <summary>
    /// A status in the 200 range is not enough: 204, 205 and 206 count as failures, and so does a
    /// body that is cut short, even a chunked one that announces no length. The 206 and chunked
    /// rows run only with useWWW off.
    /// </summary>
    [Theory]
    [InlineData(false, "status=404")]
    [InlineData(false, "status=500")]
    [InlineData(false, "truncate=1000")]
    [InlineData(false, "truncate=1000,chunked")]
    [InlineData(false, "status=204")]
    [InlineData(false, "status=205")]
    [InlineData(false, "status=206")]
    [InlineData(false, "truncate=0")]
    [InlineData(true, "status=404")]
    [InlineData(true, "status=500")]
    [InlineData(true, "truncate=1000")]
    [InlineData(true, "status=204")]
    [InlineData(true, "status=205")]
    [InlineData(true, "truncate=0")]
    public void Failures_report_no_data_and_log_the_address(bool engineRequest, string fault)
    {
        QvWWWLoader.useWWW = engineRequest;
        var url = Put("bad.json", 3000);
        Server.Faults.Add("/bad.json:" + fault);
        var r = LoadAndWait(url);
        Assert.False(r.Ok);
        Assert.Null(r.Data);
        // The log entry ends with a line break and the full address, which ties the error to this
        // request.
        Assert.Contains(EngineErrors, e => e.EndsWith("\n" + url, StringComparison.Ordinal));
    }

    [Fact]
    public void Refused_port_fails()
    {
        var url = RefusedUrl("v.json");
        var r = LoadAndWait(url);
        Assert.False(r.Ok);
        Assert.Null(r.Data);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("/etc/hostname")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Addresses_that_are_not_web_addresses_are_refused(string address)
    {
        var r = Load(address);
        // The refusal is not reported from inside the call: the caller sees no callback until a
        // frame is stepped, then exactly one.
        Assert.Equal(0, r.Calls);
        Frames(1);
        Assert.Equal(1, r.Calls);
        Assert.False(r.Ok);
        Assert.Null(r.Data);
        Assert.Contains(EngineErrors, e => e.Contains("not an http or https address", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Silent_transfer_times_out_after_five_seconds_of_game_time_and_is_cancelled(bool engineRequest)
    {
        QvWWWLoader.useWWW = engineRequest;
        var url = Put("hang.json", 100);
        Server.Faults.Add("/hang.json:hang");
        double start = GameClock.TimeAsDouble;
        var r = Load(url);
        // The request must have reached the server before the wait, or the abort checked at the
        // end would have no connection to show it.
        ServerReaches(s => s.InFlight == 1);
        while (GameClock.TimeAsDouble - start < 4.9) Frames(1, 0.1);
        Assert.Equal(0, r.Calls);
        // Ten frames of 0.1 s carry game time from about 4.9 to 5.9 s, across the limit of five.
        Frames(10, 0.1);
        Assert.Equal(1, r.Calls);
        Assert.False(r.Ok);
        Assert.Contains("自定义超时>,5," + url, EngineErrors);
        // The time-out must also close the connection; reporting the failure alone would leave the
        // transfer running.
        Assert.True(ServerLogged(x => x.Path == "/hang.json").Aborted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finished_transfer_ends_its_wait_in_the_first_frame_that_sees_its_end(bool engineRequest)
    {
        QvWWWLoader.useWWW = engineRequest;
        var url = Put("quick.json", 300);
        var r = Load(url);
        Assert.Equal(0, r.Calls);
        double start = GameClock.TimeAsDouble;
        // Frames of a millisecond of game time: the answer takes a few of them to arrive, the fixed tenth of a
        // second would take a hundred.
        PumpUntil(() => r.Calls > 0, dt: 0.001);
        Assert.True(GameClock.TimeAsDouble - start < 0.05, $"reported after {GameClock.TimeAsDouble - start:0.000} s of game time");
        Assert.True(r.Ok);
        // The whole wait is shorter than one polling step of a tenth of a second, so no
        // intermediate value appears and both reports carry the final 1.
        Assert.Equal(new[] { 1f, 1f }, r.Progress);
    }

    [Fact]
    public void A_running_transfer_is_polled_once_per_tenth_of_a_second_of_game_time()
    {
        var url = Put("held.json", 300);
        Server.Faults.Add("/held.json:hang");
        var r = Load(url);
        ServerReaches(s => s.InFlight == 1);
        Frames(100, 0.01);
        // A hundred frames of 0.01 s make one second, which is about ten polls. The range leaves
        // room for rounding and for the first wait.
        Assert.InRange(r.Progress.Count, 8, 10);
        Assert.Equal(0, r.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finished_transfer_is_held_back_while_game_time_is_paused(bool engineRequest)
    {
        QvWWWLoader.useWWW = engineRequest;
        var url = Put("paused.json", 300);
        GameClock.TimeScale = 0;
        var r = Load(url);
        // Waits in real time until the transfer is over and its posted work has run, so that only
        // the paused game clock can still hold the result back.
        PumpUntil(() => Engine.WebFetcher.RunningTransfers == 0 && App.SyncContext.PendingCount == 0, what: "the end of the transfer");
        Frames(30, 0.1);
        Assert.Equal(0, r.Calls);
        Assert.Empty(r.Progress);
        GameClock.TimeScale = 1;
        // One short frame is enough: the finished transfer is reported as soon as game time moves,
        // without waiting out a polling step.
        Frames(1, 0.01);
        Assert.Equal(1, r.Calls);
        Assert.True(r.Ok);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stall_after_some_bytes_times_out_too_and_the_transfer_is_cancelled(bool engineRequest)
    {
        QvWWWLoader.useWWW = engineRequest;
        var url = Put("stall.bin", 5000);
        Server.Faults.Add("/stall.bin:stall=1000");
        var r = Load(url);
        PumpUntil(() => r.Progress.Count > 0 && r.Progress[^1] > 0);
        // 1000 of 5000 bytes have arrived, which is 0.2.
        Assert.Equal(0.2f, r.Progress[^1], 3);
        // Sixty frames of 0.1 s are six seconds without a new byte, more than the limit of five.
        // Bytes received earlier do not protect a transfer that has stopped.
        Frames(60, 0.1);
        Assert.Equal(1, r.Calls);
        Assert.False(r.Ok);
        Assert.True(ServerLogged(x => x.Path == "/stall.bin").Aborted, "the stalled connection was left open");
    }

    [Fact]
    public void Slow_flowing_body_of_unknown_length_succeeds()
    {
        // 2500 bytes at 1000 B/s with no Content-Length: progress stays 0 throughout, yet the 0.3 s frames run
        // game time well past the time-out while bytes keep arriving.
        var url = Put("slow.bin", 2500);
        Server.Faults.Add("/slow.bin:trickle=1000,chunked");
        double start = GameClock.TimeAsDouble;
        var r = Load(url);
        PumpUntil(() => r.Calls > 0, dt: 0.3);
        Assert.True(r.Ok, "the flowing transfer failed");
        Assert.Equal(Bytes(2500), r.Data);
        Assert.True(GameClock.TimeAsDouble - start > 5, "game time did not run past the time-out; the test proves nothing");
        Assert.Equal(new[] { 0f, 1f }, r.Progress.Distinct());
    }

    [Fact]
    public void Gzip_body_arrives_decompressed()
    {
        var text = string.Concat(Enumerable.Repeat("{\"k\":\"v\"}", 3000));
        var url = Put("z.json", Encoding.UTF8.GetBytes(text));
        Server.Faults.Add("/z.json:gzip");
        var r = LoadAndWait(url);
        Assert.True(r.Ok);
        Assert.Equal(text, Encoding.UTF8.GetString(r.Data!));
        // The text has 9 * 3000 = 27,000 characters, so fewer than 2,700 bytes sent proves that
        // the body travelled compressed.
        Assert.True(Requests("/z.json").Single().Bytes < text.Length / 10);
    }

    [Fact]
    public void Twenty_one_requests_run_twenty_at_once_and_the_last_starts_when_one_ends()
    {
        var results = new List<Result>();
        // Every answer hangs, so no worker can come free before the test releases one.
        for (int i = 0; i < 21; i++)
        {
            Put($"q{i}.bin", 100, i);
            Server.Faults.Add($"/q{i}.bin:hang");
        }
        for (int i = 0; i < 21; i++) results.Add(Load(Url($"q{i}.bin")));
        // The workers are counted before any frame is stepped: each Load starts one as long as
        // fewer than twenty exist, and the last request has to wait.
        Assert.Equal(20, Loader.WorkerCount);
        Assert.Equal(1, Loader.WaitingCount);
        ServerReaches(s => s.InFlight == 20);
        Assert.DoesNotContain(Server.Log.Snapshot(), x => x.Path == "/q20.bin");

        Server.Faults.Remove("/q0.bin");
        PumpUntil(() => results[0].Calls > 0);
        Assert.True(results[0].Ok);
        // When q0 is reported its worker has not yet taken the next request; it does so within the
        // two frames below.
        Assert.Equal(1, Loader.WaitingCount);
        Frames(2, 0.1);
        Assert.Equal(0, Loader.WaitingCount);
        ServerReaches(s => s.Arrived == 21);
        // The peak stays at 20 although 21 requests have arrived, so the last one started only
        // after a place was free.
        Assert.Equal(20, Server.MaxInFlight);

        Server.Faults.Clear();
        PumpUntil(() => results.All(x => x.Calls == 1));
        Assert.All(results, x => Assert.True(x.Ok));
    }

    [Fact]
    public void Urgent_requests_go_ahead_of_everything_waiting()
    {
        // With a single worker, requests finish in the order in which they are taken from the
        // queue, so the order of the callbacks shows the order of the queue.
        Loader.MaxCorNum = 1;
        var order = new List<string>();
        Put("first.bin", 10);
        Server.Faults.Add("/first.bin:hang");
        void Queue(string name, bool priority)
        {
            var url = Put(name, 10);
            // A failed load is recorded with a "!" after its name, so it would break the
            // comparisons below instead of passing unnoticed.
            Loader.Download(url, (u, ok, _) => order.Add(name + (ok ? "" : "!")), null, "", false, priority);
        }
        Queue("first.bin", false);
        for (int i = 0; i < 10; i++) Queue($"n{i}.bin", false);
        Queue("p1.bin", true);
        Queue("p2.bin", true);
        Assert.Equal(12, Loader.WaitingCount);

        Server.Faults.Remove("/first.bin");
        PumpUntil(() => order.Count == 13);
        // Each urgent request goes to the very front, so of two waiting ones the later comes
        // first. The ordinary ones keep their order behind them.
        Assert.Equal(new[] { "first.bin", "p2.bin", "p1.bin" }, order.Take(3));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"n{i}.bin"), order.Skip(3));
    }

    [Fact]
    public void Requests_for_one_address_share_one_transfer()
    {
        var url = Put("same.json", 500);
        var a = Load(url, "1");
        var b = new Result();
        // This listener stands between the two others, so b gets its result only if the exception
        // is caught and logged per listener.
        Loader.Download(url, (_, _, _) => throw new InvalidOperationException("listener fault"), null, "1");
        Loader.Download(url, b.Completed, b.Updated, "1");
        PumpUntil(() => a.Calls > 0 && b.Calls > 0);
        Assert.True(a.Ok && b.Ok);
        // Both listeners are handed the same array, so one that changed the bytes would change
        // them for the other.
        Assert.Same(a.Data, b.Data);
        Assert.Single(Requests("/same.json"));
        Assert.Contains(EngineErrors, e => e.StartsWith("listener fault,", StringComparison.Ordinal));
        Assert.DoesNotContain(EngineErrors, e => e.StartsWith("已经有不同同版本号的www在加载了", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_version_joins_the_first_and_is_logged_once()
    {
        var url = Put("ver.json", 500);
        var a = Load(url, "A");
        var b = Load(url, "B");
        PumpUntil(() => a.Calls > 0 && b.Calls > 0);
        Assert.Same(a.Data, b.Data);
        // The first request decides the version that is sent. The caller that asked for B gets the
        // bytes fetched for A, and the log entry names A, the version being loaded.
        Assert.Equal("?A", Requests("/ver.json").Single().Query);
        Assert.Single(EngineErrors, e => e == "已经有不同同版本号的www在加载了,A");
    }

    [Fact]
    public void A_retry_from_the_completion_callback_starts_a_new_transfer()
    {
        var url = Put("retry.json", 300);
        Server.Faults.Add("/retry.json:status=503");
        var outcomes = new List<bool>();
        void Done(string u, bool ok, byte[]? data)
        {
            outcomes.Add(ok);
            if (ok) return;
            Server.Faults.Remove("/retry.json");
            // Asking again from inside the callback works only if the finished request is no
            // longer counted as loading by then; otherwise the retry would join the transfer that
            // has just ended.
            Loader.Download(u, Done, null);
        }
        Loader.Download(url, Done, null);
        PumpUntil(() => outcomes.Count == 2);
        Assert.Equal(new[] { false, true }, outcomes);
        Assert.Equal(new[] { 503, 200 }, Requests("/retry.json").Select(x => x.Status));
    }

    /// <summary>
    /// The version is added as a bare value, after "?" or, if the address already has a query,
    /// after "&amp;": "?x=1" with 7 becomes "?x=1&amp;7". An empty version adds nothing.
    /// </summary>
    [Theory]
    [InlineData("a.json", "", "")]
    [InlineData("a.json", "7", "?7")]
    [InlineData("a.json?x=1", "7", "?x=1&7")]
    [InlineData("a.json?x=1", "", "?x=1")]
    public void Version_goes_into_the_query(string address, string version, string query)
    {
        Put("a.json", 10);
        var r = LoadAndWait(Url(address), version);
        Assert.True(r.Ok);
        Assert.Equal(query, Requests("/a.json").Single().Query);
    }

    [Fact]
    public void DownLoad_hands_the_game_logic_bytes_or_text_and_null_on_failure()
    {
        var url = Put("g.txt", Encoding.UTF8.GetBytes("héllo"));
        byte[]? bytes = null;
        // missing starts with a marker so that a null passed by the callback can be told from a
        // callback that never came.
        string? text = null, missing = "unset";
        // The type of the delegate decides between bytes and text. The added "?b" makes this a
        // different address, so the two loads do not share one transfer.
        Loader.DownLoad(url + "?b", (Action<byte[]?>)(b => bytes = b), "");
        Loader.DownLoad(url, (Action<string?>)(t => text = t), "");
        Loader.DownLoad(Url("none.txt"), (Action<string?>)(t => missing = t), "");
        PumpUntil(() => bytes != null && text != null && missing != "unset");
        Assert.Equal("héllo", Encoding.UTF8.GetString(bytes!));
        Assert.Equal("héllo", text);
        Assert.Null(missing);
    }

    [Fact]
    public void Idle_workers_end_after_thirty_seconds_and_new_ones_start_on_demand()
    {
        var r = LoadAndWait(Put("w.json", 10));
        Assert.True(r.Ok);
        Assert.Equal(1, Loader.WorkerCount);
        Frames(29 * 10, 0.1);
        Assert.Equal(1, Loader.WorkerCount);
        // Twenty more frames bring the idle time from about 29 to 31 s, past the limit of thirty.
        Frames(20, 0.1);
        Assert.Equal(0, Loader.WorkerCount);
        Assert.True(LoadAndWait(Url("w.json") + "?again").Ok);
    }

    [Fact]
    public void Requests_of_a_destroyed_routine_manager_run_again_on_the_next_one_and_fail_without_one()
    {
        var held = Put("held.json", 50);
        Server.Faults.Add("/held.json:hang");
        var first = Load(held);
        ServerReaches(s => s.InFlight == 1);
        // Destroying the manager stops its worker in the middle of the transfer. The request must
        // be kept, not failed, so that the next manager can run it.
        SceneObject.DestroyImmediate(QvRoutineManager.Singleton!.SceneObject);
        AddRoutineManager();
        Server.Faults.Remove("/held.json");
        var second = Load(Put("other.json", 10));
        PumpUntil(() => first.Calls > 0 && second.Calls > 0);
        Assert.True(first.Ok && second.Ok);
        // The interrupted request was sent again from the start, so the server saw it twice while
        // its caller got one successful result.
        Assert.Equal(2, Requests("/held.json").Count);

        SceneObject.DestroyImmediate(QvRoutineManager.Singleton!.SceneObject);
        var orphan = Load(Url("other.json"));
        // With no manager there are no frames to wait for, so the failure is reported inside the
        // call itself.
        Assert.Equal(1, orphan.Calls);
        Assert.False(orphan.Ok);
        Assert.Contains(EngineErrors, e => e.StartsWith("QvWWWLoader: no running QvRoutineManager", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_a_replaced_routine_manager_leaves_the_workers_of_the_current_one()
    {
        // Kept in a local because adding the second manager replaces the Singleton.
        var replaced = QvRoutineManager.Singleton!;
        AddRoutineManager();
        Assert.True(LoadAndWait(Put("w.json", 10)).Ok);
        Assert.Equal(1, Loader.WorkerCount);
        SceneObject.DestroyImmediate(replaced.SceneObject);
        // The worker belongs to the current manager, so destroying the old one must neither stop
        // it nor disturb the loader's count.
        Assert.True(LoadAndWait(Url("w.json") + "?again").Ok);
        // After 31 idle seconds the count has to fall to zero, which shows that the worker is
        // still running and ends by the normal rule.
        Frames(31 * 10, 0.1);
        Assert.Equal(0, Loader.WorkerCount);
    }
}
