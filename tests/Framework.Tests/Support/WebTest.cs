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
    readonly TestContentServer content;

    protected ContentHost Server => content.Host;

    protected string ContentRoot => content.Root;

    // Runs before the base constructor, which makes the engine's context current on this thread. The test runner
    // goes on using this thread after the constructor and must find its own context there again, or whatever it
    // awaits next is posted to a context that only the frame loop pumps.
    readonly SynchronizationContext? runnerContext = SynchronizationContext.Current;

    protected WebTest()
    {
        SynchronizationContext.SetSynchronizationContext(runnerContext);
        content = new TestContentServer(DataDir);
        AddRoutineManager();
    }

    protected QvWWWLoader Loader => QvWWWLoader.Singleton;

    /// <summary>The server's address of a file.</summary>
    protected string Url(string name) => content.Url(name);

    /// <summary>Writes a file under the content root and returns its address.</summary>
    protected string Put(string name, byte[] bytes) => content.Put(name, bytes);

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

    /// <summary>Waits (real time) until the server is in the given state.</summary>
    protected void ServerReaches(Func<ContentHost, bool> condition) => content.Reaches(condition, NetLimit);

    protected RequestRecord ServerLogged(Func<RequestRecord, bool> match) => Task.Run(() => Server.Log.WaitFor(match, NetLimit)).GetAwaiter().GetResult();

    /// <summary>The logged requests for a path, once the server has finished answering (a client can hold the whole body before the server has logged it).</summary>
    protected IReadOnlyList<RequestRecord> Requests(string path) => content.Requests(path, NetLimit);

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
        content.Dispose();
        base.Dispose();
    }
}
