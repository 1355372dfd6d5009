/*
 * Exercises bundle loading on the loader threads and the hand-over of results to the main thread.
 * GateStream makes the timing certain: with one blocked stream per loader thread, later requests
 * have to stay queued until a gate opens. Tests then either read a result directly, which forces
 * completion, or call PumpUntil to step frames until the operations are done. Gates must be open
 * before PumpUntil is called, because it waits for the loader threads to go idle.
 */
using Engine;

namespace Engine.Tests.Bundles;

public class BundleAsyncTests : BundleTestBase
{
    /// <summary>Blocks its first read until released, and records when reading started.</summary>
    sealed class GateStream : ForwardReadStream
    {
        readonly MemoryStream inner;
        /// <summary>
        /// Null means the stream does not block, which suits streams that only record their start.
        /// </summary>
        readonly ManualResetEventSlim? gate;
        readonly Action? onFirstRead;
        bool started;

        public GateStream(byte[] bytes, ManualResetEventSlim? gate, Action? onFirstRead = null)
        {
            inner = new MemoryStream(bytes);
            this.gate = gate;
            this.onFirstRead = onFirstRead;
        }

        public readonly ManualResetEventSlim Started = new();

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (!started)
            {
                // Set before the wait so that later reads go straight through; only the first one
                // reports and blocks.
                started = true;
                onFirstRead?.Invoke();
                // Signalled before the wait, so a test that sees it knows a loader thread is held
                // here.
                Started.Set();
                // The time limit frees the loader thread even if a failed test leaves the gate
                // shut.
                gate?.Wait(TimeSpan.FromSeconds(30));
            }
            return inner.Read(buffer, offset, count);
        }
    }

    [Fact]
    public void Async_open_completes_on_the_main_thread_in_a_frame()
    {
        var op = Bundle.LoadFromFileAsync(WriteSample("a.9", "a"));
        // This holds however fast the loader thread is, because completion waits for a frame or
        // for a read of the result.
        Assert.False(op.IsDone);
        int completedOn = -1;
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        PumpUntil(() => op.IsDone);
        Assert.Equal(App.MainThreadId, completedOn);
        Assert.Equal("a", op.Bundle!.Name);
    }

    [Fact]
    public void Reading_the_result_early_completes_at_once()
    {
        var gate = new ManualResetEventSlim();
        // Each blocker needs a name of its own, as a bundle name cannot be open twice.
        var blockers = Enumerable.Range(0, BundleLoader.ThreadCount)
            .Select(i => new GateStream(Sample("block" + i), gate)).ToArray();
        // ToList runs the lazy query now, starting the loads before the waits below.
        var ops = blockers.Select(Bundle.LoadFromStreamAsync).ToList();
        foreach (var b in blockers) Assert.True(b.Started.Wait(TimeSpan.FromSeconds(20)));
        // Every loader thread is busy, so this one waits in the queue; reading it runs it here and now.
        var waiting = Bundle.LoadFromFileAsync(WriteSample("w.9", "w"));
        Assert.False(waiting.IsDone);
        Assert.Equal("w", waiting.Bundle!.Name);
        Assert.True(waiting.IsDone);
        // The gate has to open before ops[0] is read; otherwise the main thread would wait on a
        // stream that nothing releases until its time limit.
        gate.Set();
        // One already running on a loader thread: reading waits for it.
        Assert.Equal("block0", ops[0].Bundle!.Name);
        Assert.True(ops[0].IsDone);
        PumpUntil(() => ops.All(o => o.IsDone));
    }

    [Fact]
    public void Waiting_operations_run_by_priority()
    {
        // One gate per blocker, so that exactly one loader thread can be let go.
        var gates = Enumerable.Range(0, BundleLoader.ThreadCount).Select(_ => new ManualResetEventSlim()).ToArray();
        var blockers = gates.Select((g, i) => new GateStream(Sample("block" + i), g)).ToArray();
        var ops = blockers.Select(Bundle.LoadFromStreamAsync).ToList();
        foreach (var b in blockers) Assert.True(b.Started.Wait(TimeSpan.FromSeconds(20)));
        var order = new List<string>();
        var recorded = new CountdownEvent(3);
        // The name is noted at the first read, so the list shows the order in which loads began,
        // not the order in which they completed.
        GateStream Recorder(string n) => new(Sample(n), null, () => { lock (order) order.Add(n); recorded.Signal(); });
        var low = Bundle.LoadFromStreamAsync(Recorder("low"));
        // Priorities are set after queuing, in rising order, so plain first-in order would give
        // low, mid, high and fail the test.
        low.Priority = 1;
        var mid = Bundle.LoadFromStreamAsync(Recorder("mid"));
        mid.Priority = 3;
        var high = Bundle.LoadFromStreamAsync(Recorder("high"));
        high.Priority = 5;
        // One thread comes free and takes the waiting work alone, best priority first.
        gates[0].Set();
        // The other gates stay shut until all three have started; a second free thread could blur
        // the order.
        Assert.True(recorded.Wait(TimeSpan.FromSeconds(20)));
        foreach (var g in gates) g.Set();
        PumpUntil(() => low.IsDone && mid.IsDone && high.IsDone);
        Assert.Equal(new[] { "high", "mid", "low" }, order);
    }

    [Fact]
    public void Async_asset_loads_give_the_same_objects()
    {
        var b = Bundle.LoadFromMemory(Sample())!;
        var one = b.LoadAssetAsync("icon", typeof(SpriteAsset));
        var all = b.LoadAllAssetsAsync(typeof(TextResource));
        PumpUntil(() => one.IsDone && all.IsDone);
        Assert.Same(b.LoadAsset<SpriteAsset>("icon"), one.Asset);
        Assert.Equal(2, all.AllAssets.Length);
        // No frame is stepped here: reading Asset alone must finish the operation, even when the
        // name is not found.
        var early = b.LoadAssetAsync("missing");
        Assert.Null(early.Asset);
        Assert.True(early.IsDone);
    }

    [Fact]
    public void Failed_async_open_gives_null()
    {
        var op = Bundle.LoadFromFileAsync(Path.Combine(Dir, "missing.9"));
        PumpUntil(() => op.IsDone);
        Assert.Null(op.Bundle);
        Assert.Single(Errors);
    }

    string WriteSample(string file, string name)
    {
        var p = Path.Combine(Dir, file);
        AtomicFile.WriteAllBytes(p, Sample(name));
        return p;
    }
}
