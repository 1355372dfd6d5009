using System.IO.Compression;
using System.Net;

namespace Engine;

/// <summary>
/// The platform's web client: downloads one address at a time into memory, an HTTP or HTTPS address or a local
/// "file://" address. <see cref="DownloadAsync"/> runs the transfer off the calling thread and raises
/// <see cref="ProgressChanged"/> and <see cref="Completed"/> through the synchronisation context of the thread that
/// started it (on the engine's main thread: in the frame loop), or on a pool thread when there is none.
/// <see cref="Download"/> blocks the calling thread for one transfer. Every read of a transfer waits with its
/// cancellation (and, for <see cref="Download"/>, its time-out), so a server that goes silent mid-body cannot hold
/// it. Subclasses adjust HTTP requests in <see cref="PrepareRequest"/>. Every fetcher shares one connection pool.
/// </summary>
public partial class WebFetcher
{
    // One handler for the process: connections are pooled across requests, and no cookies or decompression are
    // applied behind a client's back (each client asks for compression itself).
    static readonly HttpClient shared = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
    }, disposeHandler: false)
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    const int ReadSlice = 64 * 1024;
    static int running;

    /// <summary>Asynchronous transfers of every fetcher whose end has not been handed to their context yet.</summary>
    internal static int RunningTransfers => Volatile.Read(ref running);

    CancellationTokenSource? cancel;
    int progressPosted;
    long postedReceived, postedTotal;

    /// <summary>Ask for gzip or deflate bodies and decompress them.</summary>
    public bool AutomaticDecompression { get; set; }

    /// <summary>A transfer started by <see cref="DownloadAsync"/> has not ended yet.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>Bytes received so far and the announced total (-1 when unknown). Announced for the bytes on the wire, before decompression.</summary>
    public event Action<long, long>? ProgressChanged;

    /// <summary>The end of a transfer: the body, or the failure, or true for a cancelled transfer.</summary>
    public event Action<byte[]?, Exception?, bool>? Completed;

    /// <summary>Adjusts each HTTP request before it is sent (headers, version).</summary>
    protected virtual void PrepareRequest(HttpRequestMessage request) { }

    /// <summary>Builds the request for <paramref name="address"/> as this client sends it.</summary>
    public HttpRequestMessage CreateRequest(Uri address)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, address);
        if (AutomaticDecompression)
        {
            req.Headers.AcceptEncoding.ParseAdd("gzip");
            req.Headers.AcceptEncoding.ParseAdd("deflate");
        }
        PrepareRequest(req);
        return req;
    }

    /// <summary>
    /// Where callbacks for work started on the calling thread go: on the engine's main thread its own context, which
    /// the frame loop pumps (whatever context a library may have put in place for the moment); elsewhere the
    /// thread's current context, or none.
    /// </summary>
    public static SynchronizationContext? CallbackContext() =>
        EngineApp.IsMainThread && EngineApp.Current is { } app ? app.SyncContext : SynchronizationContext.Current;

    /// <summary>Starts a transfer; throws <see cref="NotSupportedException"/> while another runs.</summary>
    public void DownloadAsync(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (IsBusy) throw new NotSupportedException("a web client runs one transfer at a time");
        IsBusy = true;
        var context = CallbackContext();
        var cts = new CancellationTokenSource();
        Volatile.Write(ref cancel, cts);
        Volatile.Write(ref progressPosted, 0);
        Interlocked.Increment(ref running);
        _ = Task.Run(() => Run(address, context, cts));
    }

    /// <summary>Cancels the running transfer (also one of <see cref="Download"/>, from another thread); it then ends as cancelled.</summary>
    public void Cancel()
    {
        try { Volatile.Read(ref cancel)?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Downloads on the calling thread; a failure is thrown. Gives up with a <see cref="TimeoutException"/> after
    /// <paramref name="timeout"/>, and with an <see cref="OperationCanceledException"/> when <see cref="Cancel"/>
    /// is called from another thread meanwhile.
    /// </summary>
    public byte[] Download(Uri address, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (IsBusy) throw new NotSupportedException("a web client runs one transfer at a time");
        IsBusy = true;
        using var timer = new CancellationTokenSource(timeout);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(timer.Token);
        Volatile.Write(ref cancel, cts);
        try
        {
            // The transfer is the asynchronous one, so every read waits with the token: a server that sends the
            // headers and then goes silent cannot hold the caller past the time-out. It runs on the pool, so a
            // caller whose thread has a synchronisation context (the main thread) is never needed to finish it.
            return Task.Run(() => Fetch(address, null, cts.Token)).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            throw new TimeoutException($"no complete answer from {address} within {timeout.TotalSeconds:0.#} s");
        }
        finally
        {
            Volatile.Write(ref cancel, null);
            IsBusy = false;
        }
    }

    async Task Run(Uri address, SynchronizationContext? context, CancellationTokenSource cts)
    {
        byte[]? result = null;
        Exception? error = null;
        bool cancelled = false;
        try
        {
            result = await Fetch(address, (received, total) => Report(context, received, total), cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            cancelled = true;
        }
        catch (Exception e)
        {
            error = e;
        }
        Interlocked.Decrement(ref running);
        Deliver(context, () =>
        {
            IsBusy = false;
            Volatile.Write(ref cancel, null);
            cts.Dispose();
            Completed?.Invoke(result, error, cancelled);
        });
    }

    Task<byte[]> Fetch(Uri address, Action<long, long>? progress, CancellationToken token) =>
        address.IsFile ? ReadFile(address, progress, token) : ReadHttp(address, progress, token);

    async Task<byte[]> ReadHttp(Uri address, Action<long, long>? progress, CancellationToken token)
    {
        using var req = CreateRequest(address);
        using var res = await shared.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        EnsureResource(res, address);
        long wire = res.Content.Headers.ContentLength ?? -1;
        bool encoded = res.Content.Headers.ContentEncoding.Count > 0;
        var raw = await res.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var counting = new CountingStream(raw, progress == null ? null : n => progress(n, wire));
        await using var body = Decoded(res, counting);
        var buffer = new Buffer(encoded ? -1 : wire);
        progress?.Invoke(0, wire);
        while (true)
        {
            int n = await body.ReadAsync(buffer.FreeMemory(ReadSlice), token).ConfigureAwait(false);
            if (n == 0) break;
            buffer.Advance(n);
        }
        if (wire >= 0 && counting.Total != wire)
            throw new IOException($"the answer from {address} ended after {counting.Total} of {wire} bytes");
        return buffer.Finish(address);
    }

    static async Task<byte[]> ReadFile(Uri address, Action<long, long>? progress, CancellationToken token)
    {
        await using var fs = new FileStream(address.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        long total = fs.Length;
        var buffer = new Buffer(total);
        long read = 0;
        progress?.Invoke(0, total);
        while (true)
        {
            int n = await fs.ReadAsync(buffer.FreeMemory(ReadSlice), token).ConfigureAwait(false);
            if (n == 0) break;
            buffer.Advance(n);
            read += n;
            progress?.Invoke(read, total);
        }
        return buffer.Finish(address);
    }

    // Only a 200 answer is the resource. The other 2xx answers are not: 204 and 205 carry no body by definition,
    // 206 is a part of one, 201, 202 and 203 describe something else; taking their bodies as the file would hand
    // callers (and the loader's cache) something that is not the file.
    static void EnsureResource(HttpResponseMessage res, Uri address)
    {
        int code = (int)res.StatusCode;
        if (code != 200)
            throw new WebFetchException(code, $"the server answered {code} {res.ReasonPhrase} for {address}, not the resource");
    }

    static Stream Decoded(HttpResponseMessage res, Stream body)
    {
        var enc = res.Content.Headers.ContentEncoding;
        if (enc.Count == 0) return body;
        if (enc.Count > 1) throw new IOException("the answer is encoded more than once: " + string.Join(", ", enc));
        var e = enc.First();
        if (e.Equals("gzip", StringComparison.OrdinalIgnoreCase)) return new GZipStream(body, CompressionMode.Decompress);
        if (e.Equals("deflate", StringComparison.OrdinalIgnoreCase)) return new DeflateBody(body);
        if (e.Equals("identity", StringComparison.OrdinalIgnoreCase)) return body;
        throw new IOException($"the answer is encoded as \"{e}\", which this client does not read");
    }

    // Progress from a pool thread reaches the context at most once per pending delivery: the latest numbers win,
    // so a fast transfer does not flood the main thread with one callback per read.
    void Report(SynchronizationContext? context, long received, long total)
    {
        Volatile.Write(ref postedTotal, total);
        Volatile.Write(ref postedReceived, received);
        if (Interlocked.Exchange(ref progressPosted, 1) == 1) return;
        Deliver(context, () =>
        {
            Volatile.Write(ref progressPosted, 0);
            ProgressChanged?.Invoke(Volatile.Read(ref postedReceived), Volatile.Read(ref postedTotal));
        });
    }

    static void Deliver(SynchronizationContext? context, Action a)
    {
        if (context != null) context.Post(static s => ((Action)s!)(), a);
        else a();
    }
}

/// <summary>An HTTP answer other than 200, which is the only answer that carries the resource.</summary>
public sealed class WebFetchException : Exception
{
    public WebFetchException(int status, string message) : base(message) => Status = status;

    public int Status { get; }
}
