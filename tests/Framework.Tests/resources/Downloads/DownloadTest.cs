using Base;
using Base.Resource;
using ContentServer;
using Engine;

namespace Framework.Tests.Resources;

/// <summary>
/// A resource test with the routine manager and a local content server in-process, laid out as a bundle download
/// base: "{version}/{folder}/{name}" below the root, the downloader's first base address pointing there.
/// </summary>
public abstract class DownloadTest : ResourceTest
{
    readonly TestContentServer content;

    // Read before the base constructor makes the engine's context current on this thread (see WebTest).
    readonly SynchronizationContext? runnerContext = SynchronizationContext.Current;

    protected DownloadTest()
    {
        SynchronizationContext.SetSynchronizationContext(runnerContext);
        content = new TestContentServer(DataDir);
        AddRoutineManager();
        QvDebuger.SetWorking();
        D.SetDownLoadServers(new List<string> { content.Url("") + "{0}/" });
    }

    protected ContentHost Server => content.Host;

    protected static QvABDownLoader D => QvABDownLoader.Singleton;

    /// <summary>Serves a bundle at the download base and returns its file entry (the MD5 of what is served).</summary>
    protected QvFileEntry Serve(string folder, string resName, int version, byte[] bundle, bool add = true)
    {
        var entry = new QvFileEntry { folder = folder, resName = resName, version = version, md5 = QvPathUtil.GetMd5(bundle), size = bundle.Length };
        content.Put(version + "/" + entry.Key, bundle);
        if (add) D.AddFile(entry);
        return entry;
    }

    /// <summary>The server path of an entry's file.</summary>
    protected static string PathOf(QvFileEntry e) => "/" + e.version + "/" + e.Key;

    /// <summary>The requests the server has answered for a path (once it has finished answering them).</summary>
    protected IReadOnlyList<RequestRecord> Requests(string path) => content.Requests(path, NetLimit);

    /// <summary>The bundle in a scrambled file, unscrambled; null when there is no file.</summary>
    protected static byte[]? Stored(string path) => File.Exists(path) ? BundleStreamExtension.Unscramble(File.ReadAllBytes(path)) : null;

    /// <summary>Temporary files left in a folder.</summary>
    protected static string[] Leftovers(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories) : Array.Empty<string>();

    /// <summary>Frames of 0.1 s until the condition holds, waiting for the network and the writer between them.</summary>
    protected void Until(Func<bool> done, string what = "the condition") => base.PumpUntil(done, 0.1, what);

    public override void Dispose()
    {
        content.Dispose();
        base.Dispose();
    }
}
