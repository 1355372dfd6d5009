using System.Net;
using System.Net.Sockets;
using Base;
using ContentServer;
using Engine;

namespace Framework.Tests;

/// <summary>
/// Base of the web tests: a headless engine with the routine manager, and a local content server started
/// in-process on a free loopback port over a fresh temporary folder.
/// </summary>
public abstract class WebTest : EngineTest
{
    /// <summary>Longest real time a test waits for the network before it fails.</summary>
    protected static readonly TimeSpan NetLimit = TimeSpan.FromSeconds(30);

    protected readonly ContentHost Server;
    protected readonly string ContentRoot;

    // Runs before the base constructor, which makes the engine's context current on this thread. The test runner
    // goes on using this thread after the constructor and must find its own context there again, or whatever it
    // awaits next is posted to a context that only the frame loop pumps.
    readonly SynchronizationContext? runnerContext = SynchronizationContext.Current;

    protected WebTest()
    {
        SynchronizationContext.SetSynchronizationContext(runnerContext);
        ContentRoot = Path.Combine(DataDir, "..", Path.GetFileName(DataDir) + "-content");
        ContentRoot = Path.GetFullPath(ContentRoot);
        Directory.CreateDirectory(ContentRoot);
        Server = ContentHost.Start(new ContentHostOptions { Root = ContentRoot });
        AddRoutineManager();
    }

    protected QvWWWLoader Loader => QvWWWLoader.Singleton;

    /// <summary>The server's address of a file.</summary>
    protected string Url(string name) => Server.Url + name;

    /// <summary>Writes a file under the content root and returns its address.</summary>
    protected string Put(string name, byte[] bytes)
    {
        var full = Path.Combine(ContentRoot, name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.WriteAllBytes(full, bytes);
        return Url(name);
    }

    protected string Put(string name, int size, int seed = 1) => Put(name, Bytes(size, seed));

    protected static byte[] Bytes(int size, int seed = 1)
    {
        var b = new byte[size];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>An address on which nothing listens: connections are refused.</summary>
    protected static string RefusedUrl(string name)
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/{name}";
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> seconds of game time until the condition holds. While a transfer runs,
    /// it waits between frames (up to a fifth of a second of real time) for what the network posts to the main
    /// thread, so game time only runs ahead of the network while the network is silent. Fails after
    /// <see cref="NetLimit"/> of real time.
    /// </summary>
    protected void PumpUntil(Func<bool> condition, double dt = 0.1, string what = "the condition")
    {
        var deadline = DateTime.UtcNow + NetLimit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"{what} did not come true within {NetLimit.TotalSeconds} s of real time");
            if (Engine.WebFetcher.RunningTransfers > 0) SpinWait.SpinUntil(() => App.SyncContext.PendingCount > 0, 200);
            Frames(1, dt);
        }
    }

    /// <summary>Waits (real time) until the server is in the given state.</summary>
    protected void ServerReaches(Func<ContentHost, bool> condition) => Task.Run(() => Server.WaitUntil(condition, NetLimit)).GetAwaiter().GetResult();

    protected RequestRecord ServerLogged(Func<RequestRecord, bool> match) => Task.Run(() => Server.Log.WaitFor(match, NetLimit)).GetAwaiter().GetResult();

    /// <summary>The logged requests for a path, once the server has finished answering (a client can hold the whole body before the server has logged it).</summary>
    protected IReadOnlyList<RequestRecord> Requests(string path)
    {
        ServerReaches(s => s.InFlight == 0);
        return Server.Log.Snapshot().Where(r => r.Path == path).ToList();
    }

    /// <summary>One completion as the loader reported it.</summary>
    protected sealed class Result
    {
        public int Calls;
        public bool Ok;
        public byte[]? Data;
        public string? Url;
        public readonly List<float> Progress = new();

        public void Completed(string url, bool ok, byte[]? data)
        {
            Calls++;
            Url = url;
            Ok = ok;
            Data = data;
        }

        public void Updated(string url, float p, ulong size)
        {
            Assert.Equal(0UL, size);
            Progress.Add(p);
        }
    }

    /// <summary>Starts a download and returns where its result will land.</summary>
    protected Result Load(string url, string version = "", bool fromCache = false, bool priority = false)
    {
        var r = new Result();
        Loader.Download(url, r.Completed, r.Updated, version, fromCache, priority);
        return r;
    }

    protected Result LoadAndWait(string url, string version = "", bool fromCache = false)
    {
        var r = Load(url, version, fromCache);
        PumpUntil(() => r.Calls > 0, what: "the completion of " + url);
        return r;
    }

    public override void Dispose()
    {
        Server.Dispose();
        base.Dispose();
        try { Directory.Delete(ContentRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
