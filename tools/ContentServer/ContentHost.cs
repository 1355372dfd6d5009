using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ContentServer;

/// <summary>
/// The local content server: serves the files of a folder over HTTP on 127.0.0.1, answers GET and HEAD, logs every
/// request, and misbehaves on purpose for the paths that <see cref="Faults"/> names. The query string never takes
/// part in choosing the file, since clients add versions and ticks to addresses to get past caches.
/// Start it in-process with <see cref="Start"/>, or with <see cref="Begin"/> beside other start-up work; the
/// program in Program.cs wraps the same class.
/// </summary>
public sealed partial class ContentHost : IAsyncDisposable, IDisposable
{
    readonly string root;
    // The root with its symbolic links followed: where a served file must really lie.
    readonly string realRoot;
    // Bound and listening from the start; the web stack serves on it once it is up, and it is closed on dispose.
    readonly Socket listener;
    // Typed by the host interface only: the web stack's own types (and their libraries) load when it starts.
    readonly Task<IHost> webStack;
    // Set when the web stack waits for the first connection; its task is the web stack's, and started tells
    // (under the state lock) that the wait is over and the start has begun.
    readonly TaskCompletionSource<IHost>? lazyStart;
    bool started;
    readonly object stateGate = new();
    TaskCompletionSource changed = NewSignal();
    int inFlight, maxInFlight, arrived;
    bool disposed;

    ContentHost(string root, Socket listener, RequestLog log, bool onFirstConnection)
    {
        this.root = root;
        realRoot = FollowLinks(Path.GetPathRoot(root)!, root[Path.GetPathRoot(root)!.Length..]) ?? root;
        this.listener = listener;
        Log = log;
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        Url = $"http://127.0.0.1:{Port}/";
        if (onFirstConnection)
        {
            lazyStart = new TaskCompletionSource<IHost>(TaskCreationOptions.RunContinuationsAsynchronously);
            webStack = lazyStart.Task;
            new Thread(WaitForFirstConnection) { IsBackground = true, Name = "content server: first connection" }.Start();
        }
        else webStack = Task.Run(StartWebStack);
    }

    /// <summary>
    /// Waits, without accepting it, until a connection is queued on the socket, then starts the web stack, which
    /// accepts it. Disposing first shuts the socket down, which ends the wait.
    /// </summary>
    void WaitForFirstConnection()
    {
        try
        {
            listener.Poll(-1, SelectMode.SelectRead);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        lock (stateGate)
        {
            if (disposed) return;
            started = true;
        }
        StartWebStack().ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) lazyStart!.TrySetResult(t.Result);
            else lazyStart!.TrySetException(t.Exception!.InnerExceptions);
        }, TaskScheduler.Default);
    }

    /// <summary>The served folder, as a full path.</summary>
    public string Root => root;

    /// <summary>The base address, "http://127.0.0.1:PORT/", usable as soon as the host exists.</summary>
    public string Url { get; }

    public int Port { get; }

    /// <summary>
    /// Completes when the web stack serves; until then requests wait in the socket's queue. Faults when it could
    /// not start: the socket is closed then, so requests are refused. A host that waits for its first connection
    /// and is disposed before one came ends cancelled.
    /// </summary>
    public Task Ready => webStack;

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

    /// <summary>Starts a server over <see cref="ContentHostOptions.Root"/> and returns once it serves.</summary>
    /// <remarks>Safe on a thread with a synchronisation context that is not pumped while it waits (a game's main thread).</remarks>
    public static ContentHost Start(ContentHostOptions options) => Task.Run(() => StartAsync(options)).GetAwaiter().GetResult();

    public static async Task<ContentHost> StartAsync(ContentHostOptions options)
    {
        var host = Begin(options);
        try
        {
            await host.Ready.ConfigureAwait(false);
        }
        catch
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return host;
    }

    /// <summary>
    /// Starts a server and returns at once, with its address: the loopback port is bound and the request log
    /// opened before this returns (their failures are thrown here), while the web stack, the slow part, starts on a
    /// worker thread beside whatever the caller starts next. <see cref="Ready"/> tells when it serves.
    /// </summary>
    public static ContentHost Begin(ContentHostOptions options)
    {
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"content root {root} does not exist");
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), "port must be 0 to 65535");
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, options.Port));
            listener.Listen(512);
        }
        catch (SocketException e)
        {
            listener.Dispose();
            throw new IOException($"cannot listen on 127.0.0.1:{options.Port}: {e.Message}", e);
        }
        RequestLog log;
        try
        {
            log = new RequestLog(options.LogFile);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        return new ContentHost(root, listener, log, options.StartOnFirstConnection);
    }

    async Task<IHost> StartWebStack()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            // The web server takes the socket by its handle and leaves it open when it stops.
            k.ListenHandle((ulong)listener.Handle);
            k.AddServerHeader = false;
            // Slow answers are the point of the trickle switch; the server must not cut them off itself.
            k.Limits.MinResponseDataRate = null;
        });
        var app = builder.Build();
        app.Run(Handle);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            listener.Dispose();
            throw;
        }
        return app;
    }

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

    /// <summary>
    /// The lifetime of a server that lives inside another program. The web stack's own console lifetime would take
    /// SIGINT and SIGTERM for itself (stopping the server and leaving the program that embeds it running, deaf to
    /// both) and hold the process's exit until the server has been disposed. The program decides when to stop.
    /// </summary>
    sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Stops listening; held requests are let go first so the stop does not wait for them.</summary>
    public async ValueTask DisposeAsync()
    {
        bool neverStarted;
        lock (stateGate)
        {
            if (disposed) return;
            disposed = true;
            neverStarted = lazyStart != null && !started;
        }
        Faults.Clear();
        if (neverStarted)
        {
            // Wakes the thread that waits for a first connection, and refuses connections from now on.
            try { listener.Shutdown(SocketShutdown.Both); }
            catch (SocketException) { }
            lazyStart!.TrySetCanceled();
        }
        IHost? app = null;
        try
        {
            app = await webStack.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // It never started (the failure is what Ready reports, or no connection came); there is nothing to stop.
        }
        if (app != null)
        {
            using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
            {
                try { await app.StopAsync(cts.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
            }
            await ((IAsyncDisposable)app).DisposeAsync().ConfigureAwait(false);
        }
        listener.Dispose();
        Log.Dispose();
    }

    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
