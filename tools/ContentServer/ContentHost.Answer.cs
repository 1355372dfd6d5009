using System.IO.Compression;
using Microsoft.AspNetCore.Http;

namespace ContentServer;

// How one request is answered: the file, or what its fault rule says, and the log record of what went out.
public sealed partial class ContentHost
{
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

    static string ContentType(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".json" => "application/json; charset=utf-8",
        ".txt" => "text/plain; charset=utf-8",
        ".html" => "text/html; charset=utf-8",
        _ => "application/octet-stream",
    };
}
