using ContentServer;
using Pack;

namespace Client;

/// <summary>
/// The content server the client talks to, in one place: the address given with --content-url, or else the local
/// content server started in-process on a free loopback port over the sample content of the source checkout, which
/// is built first when it is missing or older than its sources.
/// Later start-up code reads <see cref="Url"/> for the local configuration.
/// </summary>
public static class ContentEndpoint
{
    /// <summary>Sample content folder of the source checkout, relative to its root.</summary>
    public const string SampleFolder = "samples/Content";

    /// <summary>Request log of the embedded server, in the data folder.</summary>
    public const string LogName = "content-server.log";

    /// <summary>The content server's base address, ending in "/"; empty until <see cref="Open"/>.</summary>
    public static string Url { get; private set; } = "";

    /// <summary>The embedded server while it runs; null when an address was given.</summary>
    public static ContentHost? Embedded { get; private set; }

    /// <summary>
    /// Settles the content address. Returns what to dispose when the client quits (it stops the embedded server),
    /// or null after writing the reason to <paramref name="log"/> when there is no usable content server.
    /// <paramref name="mayStart"/>, when given, is asked after the sample content's check and before the embedded
    /// server binds its port and opens its log: false gives null with nothing started and nothing written.
    /// </summary>
    public static IDisposable? Open(string? contentUrl, string dataDir, TextWriter log, Func<bool>? mayStart = null)
    {
        if (contentUrl != null)
        {
            if (mayStart != null && !mayStart()) return null;
            if (!Uri.TryCreate(contentUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                log.WriteLine($"client: --content-url takes an http or https address, not \"{contentUrl}\"");
                return null;
            }
            Url = contentUrl.EndsWith('/') ? contentUrl : contentUrl + "/";
            return new Closer(null);
        }
        var repo = SampleContent.FindRepoRoot();
        // The content check runs beside the start's own checks; what it says is held back until the start goes
        // on, so a start refused for another reason says that one line and nothing else.
        var held = new StringWriter();
        bool built = true;
        if (repo != null)
        {
            try
            {
                SampleContent.EnsureContent(repo, held);
            }
            catch (PackException e)
            {
                held.WriteLine("client: cannot build the sample content: " + e.Message);
                built = false;
            }
        }
        if (mayStart != null && !mayStart()) return null;
        log.Write(held.ToString());
        if (!built) return null;
        var root = repo == null ? null : Path.Combine(repo, SampleFolder);
        if (root == null || !Directory.Exists(root))
        {
            log.WriteLine("client: no --content-url given and no sample content folder (" + SampleFolder + ") found to serve");
            return null;
        }
        ContentHost host;
        try
        {
            // The address and the request log are settled here; the web stack comes up when the first request
            // arrives, which waits for it meanwhile. A start that asks nothing (a debug start) never pays for it.
            host = ContentHost.Begin(new ContentHostOptions { Root = root, LogFile = Path.Combine(dataDir, LogName), StartOnFirstConnection = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine("client: cannot start the local content server: " + e.Message);
            return null;
        }
        host.Ready.ContinueWith(t => log.WriteLine("client: the local content server did not start: " + t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        Embedded = host;
        Url = host.Url;
        log.WriteLine($"content server: serving {host.Root} at {host.Url}");
        return new Closer(host);
    }

    sealed class Closer : IDisposable
    {
        ContentHost? host;

        public Closer(ContentHost? host) => this.host = host;

        public void Dispose()
        {
            var h = Interlocked.Exchange(ref host, null);
            if (h == null) return;
            h.Dispose();
            if (Embedded == h) Embedded = null;
        }
    }
}
