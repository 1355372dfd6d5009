/*
 * Gives each bundle test its own headless engine, manual clock, temp folder and list of logged
 * messages, and cleans them up afterwards. Sample builds the bundle image most tests start from,
 * and PumpUntil drives asynchronous work by alternating between waiting for the loader threads and
 * stepping one frame.
 */
using System.Numerics;

namespace Engine.Tests.Bundles;

/// <summary>A headless engine per test, a temp folder, and the engine log captured.</summary>
public abstract class BundleTestBase : IDisposable
{
    protected readonly EngineApp App;
    protected readonly ManualTimeSource Clock;
    protected readonly string Dir;
    protected readonly List<(string text, LogType type)> Log = new();

    protected BundleTestBase()
    {
        Dir = Path.Combine(Path.GetTempPath(), "bundletest-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Dir);
        EngineLog.EchoToStderr = false;
        App = HeadlessEngine.Create(out Clock, out _, null, null);
        // Subscribed after the engine is made, so messages from its creation are not in Log.
        EngineLog.MessageReceived += (t, _, k) => Log.Add((t, k));
    }

    /// <summary>
    /// Evaluated anew at each use, so it follows later messages and Log.Clear().
    /// </summary>
    protected IEnumerable<string> Errors => Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    /// <summary>
    /// Seven assets, with "icon" used by both a texture and a sprite. The name matters, since two
    /// images with the same name cannot be open together.
    /// </summary>
    protected static byte[] Sample(string name = "ui/main.9")
    {
        var rgba = new byte[2 * 2 * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        return new BundleWriter(name)
            .AddText("LocalConfig.json", "{\"a\":1}")
            .AddText("Code/System.dll.bytes", new byte[] { 1, 2, 3 })
            .AddFont("Fonts/main.ttf", new byte[] { 0, 1, 0, 0 })
            .AddShader("Hidden/Blit", "void main(){}")
            .AddTexture("icon", 2, 2, rgba)
            .AddSprite("icon", "icon", new RectF(0, 0, 1, 2), new Vector2(0.5f, 0.5f))
            .AddAudio("click", 8000, 1, new short[] { 1, -1, 300 })
            .ToArray();
    }

    /// <summary>Steps frames until the condition holds; loader threads are waited for by event, not by sleeping.</summary>
    protected void PumpUntil(Func<bool> done, int maxRounds = 200)
    {
        // The condition is tested before each round, so one that already holds steps no frame.
        for (int i = 0; i < maxRounds && !done(); i++)
        {
            // Loader work is finished first so the next frame can complete it; a load held by a
            // shut gate would fail here.
            Assert.True(Bundle.WaitForLoaderIdle(TimeSpan.FromSeconds(20)), "loader threads did not go idle");
            App.StepFrames(Clock, 1);
        }
        Assert.True(done(), "condition not reached");
    }

    public void Dispose()
    {
        // Open names would otherwise carry over and make the next test's Sample() fail as already
        // open.
        Bundle.UnloadAll(true);
        App.Dispose();
        EngineLog.EchoToStderr = true;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
