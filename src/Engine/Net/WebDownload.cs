using System.Text;

namespace Engine;

/// <summary>
/// The engine's own web request: downloads an address into memory from the moment it is created. As a
/// <see cref="PendingOperation"/> a routine can wait for it; its progress and end are seen on the thread that
/// created it (the main thread, in the frame loop). Disposing it cancels a running transfer. Only a complete 200
/// answer is data; any other answer is a failure without data.
/// </summary>
public sealed class WebDownload : PendingOperation, IDisposable
{
    readonly WebFetcher fetcher = new();
    long received, total = -1;
    string? text;
    bool disposed;

    public WebDownload(string url)
    {
        Url = url ?? "";
        fetcher.ProgressChanged += (r, t) =>
        {
            received = r;
            total = t;
        };
        fetcher.Completed += (bytes, error, cancelled) =>
        {
            if (cancelled) Error = "cancelled";
            else if (error != null) Error = error.GetType().Name + ": " + error.Message;
            else
            {
                Data = bytes;
                received = bytes!.Length;
            }
            Complete();
        };
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || !(uri.IsFile || uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            Error = "not a web or file address: " + Url;
            Complete();
            return;
        }
        fetcher.DownloadAsync(uri);
    }

    public string Url { get; }

    /// <summary>0 to 1 while the length is known, 0 while it is not, 1 once done.</summary>
    public override float Progress => IsDone ? 1f : total > 0 ? (float)((double)received / total) : 0f;

    /// <summary>Body bytes received so far.</summary>
    public long BytesReceived => received;

    /// <summary>The failure text; null while fine.</summary>
    public string? Error { get; private set; }

    /// <summary>The body after a successful transfer.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The body as UTF-8 text; empty without a body.</summary>
    public string Text => Data == null ? "" : text ??= Encoding.UTF8.GetString(Data);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!IsDone) fetcher.Cancel();
    }
}
