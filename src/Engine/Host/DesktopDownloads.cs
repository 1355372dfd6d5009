using System.Globalization;
using System.Net;

namespace Engine;

/// <summary>
/// The stand-in's package downloader: size requests (HEAD) and downloads to a file over HTTP, reporting to a named
/// object's method with the messages a phone's downloader sends: "progress:received+total" while bytes arrive (only
/// when the total is known, at most once per percent), then "complete:received+total", or "failed:reason".
/// A download is written to a temporary file next to its target and moved over it once complete, and its target must
/// lie inside the data folder.
/// </summary>
sealed class DesktopDownloads : IDisposable
{
    const int Slice = 64 * 1024;

    readonly DesktopNativeSdk sdk;
    readonly CancellationToken stopping;
    // Made on the first transfer: the HTTP stack costs its first use, and most runs download nothing.
    HttpClient? client;
    bool disposed;
    readonly object clientGate = new();

    HttpClient http
    {
        get
        {
            lock (clientGate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                return client ??= new HttpClient(new SocketsHttpHandler
                {
                    AutomaticDecompression = DecompressionMethods.None,
                    UseCookies = false,
                })
                {
                    Timeout = Timeout.InfiniteTimeSpan,
                };
            }
        }
    }
    int running;

    public DesktopDownloads(DesktopNativeSdk sdk, CancellationToken stopping)
    {
        this.sdk = sdk;
        this.stopping = stopping;
    }

    public int Running => Volatile.Read(ref running);

    /// <summary>The size the server announces for an address, by a HEAD request; -1 when it cannot be told (or exceeds an int).</summary>
    public int Size(string url)
    {
        if (!HostDevice.TryWebAddress(url, out var address))
            throw new ArgumentException("not an absolute http or https address: " + HostDevice.Printable(url));
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        cts.CancelAfter(sdk.Settings.HeadTimeout);
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Head, address);
            using var res = http.Send(req, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            if (!res.IsSuccessStatusCode) return -1;
            long? length = res.Content.Headers.ContentLength;
            return length is >= 0 and <= int.MaxValue ? (int)length.Value : -1;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            EngineLog.Warning($"native SDK stand-in: size of {address.AbsoluteUri} unknown: {e.Message}");
            return -1;
        }
    }

    /// <summary>Starts a download; its outcome arrives as messages. A refused address or save path fails at once by message.</summary>
    public void Start(string url, string savePath, string receiver, string method)
    {
        if (!HostDevice.TryWebAddress(url, out var address))
        {
            sdk.Send(receiver, method, "failed:not an http or https address");
            return;
        }
        var target = InsideDataFolder(savePath);
        if (target == null)
        {
            sdk.Send(receiver, method, "failed:the save path lies outside the data folder");
            return;
        }
        Interlocked.Increment(ref running);
        _ = Task.Run(async () =>
        {
            try
            {
                await Run(address, target, receiver, method).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        });
    }

    /// <summary>The full path of a save path (relative ones resolve in the data folder) when it lies inside the data folder; else null.</summary>
    internal string? InsideDataFolder(string savePath)
    {
        if (string.IsNullOrWhiteSpace(savePath) || savePath.Any(char.IsControl)) return null;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(sdk.DataFolder, savePath));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        var root = sdk.DataFolder.EndsWith(Path.DirectorySeparatorChar) ? sdk.DataFolder : sdk.DataFolder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length) return null;
        if (full.EndsWith(Path.DirectorySeparatorChar)) return null;
        return full;
    }

    async Task Run(Uri address, string target, string receiver, string method)
    {
        string temp = "";
        long received = 0;
        try
        {
            temp = AtomicFile.NewTempPath(target); // creates the target's folder
            using var stall = CancellationTokenSource.CreateLinkedTokenSource(stopping);
            stall.CancelAfter(sdk.Settings.StallTimeout);
            using var req = new HttpRequestMessage(HttpMethod.Get, address);
            using var res = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!res.IsSuccessStatusCode)
            {
                sdk.Send(receiver, method, "failed:HTTP " + (int)res.StatusCode);
                return;
            }
            long total = res.Content.Headers.ContentLength ?? -1;
            int shownPercent = -1;
            await using (var body = await res.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, Slice, useAsync: true))
            {
                var buffer = new byte[Slice];
                while (true)
                {
                    stall.CancelAfter(sdk.Settings.StallTimeout); // the stall clock restarts whenever bytes arrive
                    int n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    await file.WriteAsync(buffer.AsMemory(0, n), stall.Token).ConfigureAwait(false);
                    received += n;
                    if (total > 0 && received < total)
                    {
                        int percent = (int)(received * 100 / total);
                        if (percent > shownPercent)
                        {
                            shownPercent = percent;
                            sdk.Send(receiver, method, "progress:" + Payload(received, total));
                        }
                    }
                }
                await file.FlushAsync(stall.Token).ConfigureAwait(false);
            }
            if (total >= 0 && received != total)
            {
                Fail($"the body ended after {received} of {total} bytes");
                return;
            }
            AtomicFile.MoveOver(temp, target);
            sdk.Send(receiver, method, "complete:" + Payload(received, total >= 0 ? total : received));
        }
        catch (Exception e) when (stopping.IsCancellationRequested && e is OperationCanceledException or ObjectDisposedException or HttpRequestException or IOException)
        {
            Fail("stopped");
        }
        catch (OperationCanceledException)
        {
            Fail($"nothing received for {sdk.Settings.StallTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            Fail(e.Message.Replace('\n', ' ').Replace('\r', ' '));
        }

        void Fail(string why)
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            sdk.Send(receiver, method, "failed:" + why);
        }
    }

    static string Payload(long received, long total) =>
        received.ToString(CultureInfo.InvariantCulture) + "+" + total.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        lock (clientGate)
        {
            disposed = true;
            client?.Dispose();
        }
    }
}
