using ContentServer;

namespace Framework.Tests;

/// <summary>A local content server started in-process on a free loopback port over a fresh temporary folder.</summary>
public sealed class TestContentServer : IDisposable
{
    public readonly ContentHost Host;
    public readonly string Root;

    public TestContentServer(string nextTo)
    {
        Root = Path.GetFullPath(Path.Combine(nextTo, "..", Path.GetFileName(nextTo) + "-content"));
        Directory.CreateDirectory(Root);
        Host = ContentHost.Start(new ContentHostOptions { Root = Root });
    }

    /// <summary>The server's address of a file.</summary>
    public string Url(string name) => Host.Url + name;

    /// <summary>Writes a file under the content root and returns its address.</summary>
    public string Put(string name, byte[] bytes)
    {
        var full = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Engine.AtomicFile.WriteAllBytes(full, bytes);
        return Url(name);
    }

    /// <summary>Waits (real time) until the server is in the given state.</summary>
    public void Reaches(Func<ContentHost, bool> condition, TimeSpan limit) => Task.Run(() => Host.WaitUntil(condition, limit)).GetAwaiter().GetResult();

    /// <summary>The logged requests for a path, once the server has finished answering (a client can hold the whole body before the server has logged it).</summary>
    public IReadOnlyList<RequestRecord> Requests(string path, TimeSpan limit)
    {
        Reaches(s => s.InFlight == 0, limit);
        return Host.Log.Snapshot().Where(r => r.Path == path).ToList();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
