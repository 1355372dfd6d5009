using System.IO.Compression;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ContentServer;

/// <summary>
/// The local content server: serves the files of a folder over HTTP on 127.0.0.1, answers GET and HEAD, logs every
/// request, and misbehaves on purpose for the paths that <see cref="Faults"/> names. The query string never takes
/// part in choosing the file, since clients add versions and ticks to addresses to get past caches.
/// Start it in-process with <see cref="Start"/>; the program in Program.cs wraps the same class.
/// </summary>
public sealed class ContentHost : IAsyncDisposable, IDisposable
{
    readonly WebApplication app;
    readonly string root;
    readonly object stateGate = new();
    TaskCompletionSource changed = NewSignal();
    int inFlight, maxInFlight, arrived;
    bool disposed;

    ContentHost(WebApplication app, string root, RequestLog log)
    {
        this.app = app;
        this.root = root;
        Log = log;
    }

    /// <summary>The served folder, as a full path.</summary>
    public string Root => root;

    /// <summary>The base address, "http://127.0.0.1:PORT/".</summary>
    public string Url { get; private set; } = "";

    public int Port { get; private set; }

    public FaultTable Faults { get; } = new();

    public RequestLog Log { get; }

    /// <summary>Requests being answered right now.</summary>
    public int InFlight { get { lock (stateGate) return inFlight; } }

    /// <summary>The most requests answered at the same time since the start (or <see cref="ResetCounters"/>).</summary>
    public int MaxInFlight { get { lock (stateGate) return maxInFlight; } }

    /// <summary>Requests that have arrived since the start (or <see cref="ResetCounters"/>), answered or not.</summary>
    public int Arrived { get { lock (stateGate) return arrived; } }

    public void ResetCounters()
    {
        lock (stateGate)
        {
            maxInFlight = inFlight;
            arrived = 0;
        }
    }

    /// <summary>Waits until the condition holds, testing it whenever a request arrives or ends.</summary>
    public async Task WaitUntil(Func<ContentHost, bool> condition, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        while (true)
        {
            Task next;
            lock (stateGate) next = changed.Task;
            if (condition(this)) return;
            try
            {
                await next.WaitAsync(cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                if (condition(this)) return;
                throw new TimeoutException($"the content server did not reach the expected state within {timeout.TotalSeconds:0.#} s " +
                    $"(in flight {InFlight}, arrived {Arrived})");
            }
        }
    }

    /// <summary>Starts a server over <see cref="ContentHostOptions.Root"/> and returns once it listens.</summary>
    /// <remarks>Safe on a thread with a synchronisation context that is not pumped while it waits (a game's main thread).</remarks>
    public static ContentHost Start(ContentHostOptions options) => Task.Run(() => StartAsync(options)).GetAwaiter().GetResult();

    public static async Task<ContentHost> StartAsync(ContentHostOptions options)
    {
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"content root {root} does not exist");
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), "port must be 0 to 65535");

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            k.AddServerHeader = false;
            // Slow answers are the point of the trickle switch; the server must not cut them off itself.
            k.Limits.MinResponseDataRate = null;
        });
        var log = new RequestLog(options.LogFile);
        var app = builder.Build();
        var host = new ContentHost(app, root, log);
        app.Run(host.Handle);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            log.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var bound = new Uri(addresses.First());
        host.Port = bound.Port;
        host.Url = $"http://127.0.0.1:{bound.Port}/";
        return host;
    }

    async Task Handle(HttpContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        string path = req.Path.Value ?? "/";
        string query = req.QueryString.Value ?? "";
        long sent = 0;
        bool aborted = false;
        Changed(+1);
        try
        {
            bool head = HttpMethods.IsHead(req.Method);
            if (!head && !HttpMethods.IsGet(req.Method))
            {
                res.StatusCode = StatusCodes.Status405MethodNotAllowed;
                res.Headers.Allow = "GET, HEAD";
                return;
            }
            var fault = Faults.Match(path);
            if (fault is { Hang: true })
            {
                await Hold(fault, ctx).ConfigureAwait(false);
                fault = null;
            }
            if (fault?.Status is int status)
            {
                res.StatusCode = status;
                // These answers carry no body by definition; writing one makes the server fail the request instead.
                if (status is not (204 or 205 or 304))
                {
                    var body = System.Text.Encoding.UTF8.GetBytes($"fault: status {status}\n");
                    res.ContentType = "text/plain; charset=utf-8";
                    res.ContentLength = body.Length;
                    if (!head)
                    {
                        await res.Body.WriteAsync(body, ctx.RequestAborted).ConfigureAwait(false);
                        sent = body.Length;
                    }
                }
                return;
            }
            var file = Resolve(path);
            if (file == null)
            {
                res.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            res.ContentType = ContentType(file.Name);
            if (fault == null)
            {
                res.ContentLength = file.Length;
                if (head) return;
                await res.SendFileAsync(file.FullName, ctx.RequestAborted).ConfigureAwait(false);
                sent = file.Length;
                return;
            }
            sent = await SendWithFault(ctx, file, fault, head).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            aborted = true;
        }
        catch (IOException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            aborted = true;
        }
        finally
        {
            aborted |= ctx.RequestAborted.IsCancellationRequested;
            Log.Add(new RequestRecord(DateTime.UtcNow, req.Method, path, query, res.StatusCode, sent, aborted)
            {
                Headers = req.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
            });
            Changed(-1);
        }
    }

    /// <summary>Writes the file through the rule's switches; returns the body bytes written.</summary>
    async Task<long> SendWithFault(HttpContext ctx, FileInfo file, Fault fault, bool head)
    {
        var res = ctx.Response;
        byte[] body = await File.ReadAllBytesAsync(file.FullName, ctx.RequestAborted).ConfigureAwait(false);
        if (fault.CorruptOnce && !head && body.Length > 0 && Interlocked.Increment(ref fault.corruptedCount) == 1)
            body[body.Length / 2] ^= 0xFF;
        if (fault.Gzip && Accepts(ctx.Request, "gzip"))
        {
            using var ms = new MemoryStream();
            using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(body);
            body = ms.ToArray();
            res.Headers.ContentEncoding = "gzip";
        }
        else if (fault.Deflate && Accepts(ctx.Request, "deflate"))
        {
            using var ms = new MemoryStream();
            using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(body);
            body = ms.ToArray();
            res.Headers.ContentEncoding = "deflate";
        }
        if (!fault.NoContentLength) res.ContentLength = body.Length;
        if (head) return 0;

        long limit = body.Length;
        if (fault.TruncateAt is long t) limit = Math.Min(limit, t);
        if (fault.StallAfter is long s) limit = Math.Min(limit, s);

        long sent = 0;
        if (fault.TrickleBytesPerSecond is int rate)
        {
            int slice = Math.Max(1, rate / 10);
            while (sent < limit)
            {
                int n = (int)Math.Min(slice, limit - sent);
                await res.Body.WriteAsync(body.AsMemory((int)sent, n), ctx.RequestAborted).ConfigureAwait(false);
                await res.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
                sent += n;
                if (sent < limit) await Task.Delay(TimeSpan.FromSeconds((double)n / rate), ctx.RequestAborted).ConfigureAwait(false);
            }
        }
        else if (limit > 0)
        {
            await res.Body.WriteAsync(body.AsMemory(0, (int)limit), ctx.RequestAborted).ConfigureAwait(false);
            await res.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
            sent = limit;
        }

        if (fault.StallAfter is long && sent < body.Length)
        {
            await Hold(fault, ctx).ConfigureAwait(false);
            // Released in-process: finish the body as if nothing had happened.
            await res.Body.WriteAsync(body.AsMemory((int)sent), ctx.RequestAborted).ConfigureAwait(false);
            return body.Length;
        }
        if (fault.TruncateAt is long && sent < body.Length)
        {
            await res.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
            ctx.Abort();
        }
        return sent;
    }

    /// <summary>Holds the request until the client leaves or the rule is removed or replaced.</summary>
    static async Task Hold(Fault fault, HttpContext ctx)
    {
        await fault.released.Task.WaitAsync(ctx.RequestAborted).ConfigureAwait(false);
    }

    static bool Accepts(HttpRequest req, string coding)
    {
        foreach (var v in req.Headers.AcceptEncoding)
            if (v != null && v.Contains(coding, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The file below the root that a request path names, or null (missing, a folder, or outside the root).</summary>
    FileInfo? Resolve(string path)
    {
        if (path.Length < 2 || path.Contains('\0') || path.Contains('\\')) return null;
        var full = Path.GetFullPath(Path.Combine(root, path.TrimStart('/')));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        var info = new FileInfo(full);
        return info.Exists ? info : null;
    }

    static string ContentType(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".json" => "application/json; charset=utf-8",
        ".txt" => "text/plain; charset=utf-8",
        ".html" => "text/html; charset=utf-8",
        _ => "application/octet-stream",
    };

    void Changed(int delta)
    {
        TaskCompletionSource fire;
        lock (stateGate)
        {
            inFlight += delta;
            if (delta > 0)
            {
                arrived++;
                maxInFlight = Math.Max(maxInFlight, inFlight);
            }
            fire = changed;
            changed = NewSignal();
        }
        fire.TrySetResult();
    }

    static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Stops listening; held requests are let go first so the stop does not wait for them.</summary>
    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        Faults.Clear();
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try { await app.StopAsync(cts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        await app.DisposeAsync().ConfigureAwait(false);
        Log.Dispose();
    }

    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
