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

/// <summary>How to start a <see cref="ContentHost"/>.</summary>
public sealed class ContentHostOptions
{
    /// <summary>The folder whose files are served; request paths map below it and never above.</summary>
    public required string Root { get; init; }

    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Request log file (appended); null keeps the log in memory only.</summary>
    public string? LogFile { get; init; }
}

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
    // The root with its symbolic links followed: where a served file must really lie.
    readonly string realRoot;
    readonly object stateGate = new();
    TaskCompletionSource changed = NewSignal();
    int inFlight, maxInFlight, arrived;
    bool disposed;

    ContentHost(WebApplication app, string root, RequestLog log)
    {
        this.app = app;
        this.root = root;
        realRoot = FollowLinks(Path.GetPathRoot(root)!, root[Path.GetPathRoot(root)!.Length..]) ?? root;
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

    /// <summary>
    /// What one answer has really sent, kept as it goes so that the log tells it whatever ends the answer: the body
    /// bytes written, and whether the server itself dropped the connection.
    /// </summary>
    sealed class Sent
    {
        public long Bytes;
        public bool Dropped;

        /// <summary>Drops the connection; the client sees the answer end early.</summary>
        public void Drop(HttpContext ctx)
        {
            Dropped = true;
            ctx.Abort();
        }
    }

    async Task Handle(HttpContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        string path = req.Path.Value ?? "/";
        string query = req.QueryString.Value ?? "";
        var sent = new Sent();
        bool aborted = false;
        Changed(+1);
        try
        {
            await Answer(ctx, path, sent).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            aborted = true;
        }
        catch (IOException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            aborted = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file went away or became unreadable after it was found. Answer that here rather than let the
            // exception reach the web stack, which would send a status the log never saw.
            if (res.HasStarted) sent.Drop(ctx);
            else
            {
                res.Headers.Clear();
                res.StatusCode = StatusCodes.Status500InternalServerError;
                res.ContentLength = 0;
            }
        }
        finally
        {
            // The web stack may signal a drop of our own only later, so the flag of the drop counts as well.
            aborted |= sent.Dropped || ctx.RequestAborted.IsCancellationRequested;
            Log.Add(new RequestRecord(DateTime.UtcNow, req.Method, path, query, res.StatusCode, sent.Bytes, aborted)
            {
                Headers = req.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
            });
            Changed(-1);
        }
    }

    async Task Answer(HttpContext ctx, string path, Sent sent)
    {
        var req = ctx.Request;
        var res = ctx.Response;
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
            if (status is not (204 or 304))
            {
                var body = System.Text.Encoding.UTF8.GetBytes($"fault: status {status}\n");
                res.ContentType = "text/plain; charset=utf-8";
                res.ContentLength = body.Length;
                if (!head)
                {
                    await res.Body.WriteAsync(body, ctx.RequestAborted).ConfigureAwait(false);
                    sent.Bytes = body.Length;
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
        res.ContentType = ContentType(path);
        if (fault == null) await SendFile(ctx, file, head, sent).ConfigureAwait(false);
        else await SendWithFault(ctx, file, fault, head, sent).ConfigureAwait(false);
    }

    /// <summary>Sends the file as it is; the length announced is the length of the file opened, and exactly that many bytes go out or the connection is dropped.</summary>
    static async Task SendFile(HttpContext ctx, string file, bool head, Sent sent)
    {
        var res = ctx.Response;
        await using var fs = new FileStream(file, new FileStreamOptions
        {
            Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.Read | FileShare.Delete,
            Options = FileOptions.Asynchronous | FileOptions.SequentialScan, BufferSize = 0,
        });
        long length = fs.Length;
        res.ContentLength = length;
        if (head) return;
        var buf = System.Buffers.ArrayPool<byte>.Shared.Rent((int)Math.Clamp(length, 1, 64 * 1024));
        try
        {
            while (sent.Bytes < length)
            {
                int n = await fs.ReadAsync(buf.AsMemory(0, (int)Math.Min(buf.Length, length - sent.Bytes)), ctx.RequestAborted).ConfigureAwait(false);
                if (n == 0)
                {
                    // The file shrank while it was sent: the announced length cannot be kept.
                    sent.Drop(ctx);
                    return;
                }
                await res.Body.WriteAsync(buf.AsMemory(0, n), ctx.RequestAborted).ConfigureAwait(false);
                sent.Bytes += n;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buf);
        }
    }

    /// <summary>Writes the file through the rule's switches, counting the body bytes written in <paramref name="sent"/>.</summary>
    async Task SendWithFault(HttpContext ctx, string file, Fault fault, bool head, Sent sent)
    {
        var res = ctx.Response;
        byte[] body = await File.ReadAllBytesAsync(file, ctx.RequestAborted).ConfigureAwait(false);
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
        if (head) return;

        long limit = body.Length;
        if (fault.TruncateAt is long t) limit = Math.Min(limit, t);
        if (fault.StallAfter is long s) limit = Math.Min(limit, s);

        if (fault.TrickleBytesPerSecond is int rate)
        {
            int slice = Math.Max(1, rate / 10);
            while (sent.Bytes < limit)
            {
                int n = (int)Math.Min(slice, limit - sent.Bytes);
                await res.Body.WriteAsync(body.AsMemory((int)sent.Bytes, n), ctx.RequestAborted).ConfigureAwait(false);
                await res.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
                sent.Bytes += n;
                if (sent.Bytes < limit) await Task.Delay(TimeSpan.FromSeconds((double)n / rate), ctx.RequestAborted).ConfigureAwait(false);
            }
        }
        else if (limit > 0)
        {
            await res.Body.WriteAsync(body.AsMemory(0, (int)limit), ctx.RequestAborted).ConfigureAwait(false);
            await res.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
            sent.Bytes = limit;
        }

        if (fault.StallAfter is long && sent.Bytes < body.Length)
        {
            await Hold(fault, ctx).ConfigureAwait(false);
            // Released in-process: finish the body as if nothing had happened.
            await res.Body.WriteAsync(body.AsMemory((int)sent.Bytes), ctx.RequestAborted).ConfigureAwait(false);
            sent.Bytes = body.Length;
            return;
        }
        if (fault.TruncateAt is long && sent.Bytes < body.Length)
        {
            await res.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
            sent.Drop(ctx);
        }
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

    /// <summary>
    /// The real path of the regular file below the root that a request path names, or null: missing, a folder (a
    /// path ending in "/" names one), outside the root, or reached through a symbolic link that leads out of it.
    /// </summary>
    string? Resolve(string path)
    {
        if (path.Length < 2 || path.EndsWith('/') || path.Contains('\0') || path.Contains('\\')) return null;
        var relative = path.TrimStart('/');
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        var real = FollowLinks(realRoot, relative);
        if (real == null || !real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(real) ? real : null;
    }

    /// <summary>Longest chain of symbolic links followed for one path, as the system's own limit.</summary>
    const int MaxLinks = 40;

    /// <summary>
    /// Walks <paramref name="relative"/> from the folder <paramref name="start"/> and follows every symbolic link
    /// on the way, as opening the path would; returns the path reached, or null when the links go round or too deep.
    /// </summary>
    static string? FollowLinks(string start, string relative)
    {
        var rest = new Stack<string>();
        Push(rest, relative);
        var current = start;
        int links = 0;
        while (rest.Count > 0)
        {
            var part = rest.Pop();
            if (part is "" or ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            // A relative target is read from the link's own folder, which is where the walk stands.
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            Push(rest, target);
        }
        return current;
    }

    static void Push(Stack<string> rest, string path)
    {
        var parts = path.Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar });
        for (int i = parts.Length - 1; i >= 0; i--) rest.Push(parts[i]);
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
