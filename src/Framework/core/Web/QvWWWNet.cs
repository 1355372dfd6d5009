using System.Collections;
using System.Text;
using Engine;

namespace Base
{
    /// <summary>
    /// One download of one address into memory through the system's own web client. The queued loader polls
    /// <see cref="isDone"/>, <see cref="progress"/>, <see cref="error"/> and <see cref="bytes"/>; it can also be run as
    /// a resumable sequence (<see cref="Start"/>), awaited (<see cref="StartAsync"/>) or run on the calling thread
    /// (<see cref="StartWaitComplete"/>). Progress and the end of an asynchronous transfer are seen on the thread that
    /// started it when that thread has a synchronisation context (the main thread does), so that thread reads a
    /// consistent object. One object is one transfer.
    /// </summary>
    public class QvWWWNet
    {
        public const string DefaultUserAgent =
            "Mozilla/5.0 (Linux; Android 13; Mobile) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/125.0.0.0 Mobile Safari/537.36";

        /// <summary>
        /// How long <see cref="StartWaitComplete"/> waits for a whole answer before it gives up: the connection, the
        /// headers and every read of the body together.
        /// </summary>
        public static TimeSpan SyncTimeout = TimeSpan.FromSeconds(100);

        /// <summary>A resumable sequence that lasts while the transfer runs.</summary>
        public class QvWWWNetEnumerator : IEnumerator
        {
            public bool isDone;

            public object? Current => null;

            public bool MoveNext() => !isDone;

            public void Reset() { }
        }

        /// <summary>
        /// The platform's web client, changed where it prepares each HTTP request: browser-like user agent, any
        /// content type, gzip and deflate bodies, and the address's origin as the referrer. Local files are read as
        /// the platform reads them, with no headers at all.
        /// </summary>
        public class QvWebClient : WebFetcher
        {
            public QvWebClient() => AutomaticDecompression = true;

            protected override void PrepareRequest(HttpRequestMessage request)
            {
                var uri = request.RequestUri;
                if (uri == null || uri.IsFile) return;
                request.Headers.TryAddWithoutValidation("User-Agent", DefaultUserAgent);
                request.Headers.TryAddWithoutValidation("Accept", "*/*");
                request.Headers.TryAddWithoutValidation("Referer", Origin(uri));
            }

            /// <summary>Scheme, "://", host, and the port when it is not the scheme's default; never user information or path.</summary>
            internal static string Origin(Uri uri) =>
                uri.Scheme + "://" + uri.Host + (uri.IsDefaultPort ? "" : ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        readonly string _url;
        readonly QvWebClient web;
        float _progress;
        volatile bool _isDone;
        string? _error;
        byte[]? _bytes;
        string? _text;
        long _received;
        long _total = -1;
        bool begun;
        bool handlersAttached;
        QvWWWNetEnumerator? entor;
        TaskCompletionSource<bool>? taskSource;

        public QvWWWNet(string url)
        {
            _url = url ?? "";
            web = new QvWebClient();
        }

        public string url => _url;

        /// <summary>0 to 1 in steps of 0.01 while the length is known; stays 0 for a body of unknown length until it ends; 1 after a success.</summary>
        public float progress => _progress;

        public bool isDone => _isDone;

        /// <summary>Null while fine; the failure text once the transfer failed ("canceld" when it was cancelled).</summary>
        public string? error => _error;

        /// <summary>The body after a successful transfer; null otherwise.</summary>
        public byte[]? bytes => _bytes;

        /// <summary>Bytes received from the wire so far; moves also when the total length is unknown.</summary>
        public long bytesReceived => Interlocked.Read(ref _received);

        /// <summary>The announced length on the wire, or -1 when the server did not announce one.</summary>
        public long totalBytes => Interlocked.Read(ref _total);

        /// <summary>The body as UTF-8 text, decoded on first use and kept; empty while there is no body.</summary>
        public string text
        {
            get
            {
                if (_text != null) return _text;
                var b = _bytes;
                if (b == null) return "";
                return _text = Encoding.UTF8.GetString(b);
            }
        }

        /// <summary>Begins the transfer the first time; the task completes when it ends, well or not.</summary>
        public Task StartAsync()
        {
            if (_isDone) return Task.CompletedTask;
            if (taskSource == null)
            {
                taskSource = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                begin();
            }
            return taskSource.Task;
        }

        /// <summary>Begins the transfer (unless already begun) and lasts until it has ended.</summary>
        public IEnumerator Start()
        {
            if (_isDone) yield break;
            if (entor == null)
            {
                entor = new QvWWWNetEnumerator();
                begin();
                if (_isDone) entor.isDone = true;
            }
            yield return entor;
        }

        /// <summary>
        /// Downloads on the calling thread and blocks until the answer is whole, for at most <see cref="SyncTimeout"/>
        /// (then a <see cref="TimeoutException"/>), or until <see cref="Cancel"/> is called from another thread (then
        /// an <see cref="OperationCanceledException"/>). A failure is thrown to the caller and leaves the object not
        /// done, so it can be tried again.
        /// </summary>
        public void StartWaitComplete()
        {
            if (_isDone) return;
            if (begun) throw new InvalidOperationException("QvWWWNet: a transfer of " + _url + " is already running");
            var uri = address();
            begun = true;
            try
            {
                var body = web.Download(uri, SyncTimeout);
                _bytes = body;
                Interlocked.Exchange(ref _received, body.Length);
                _progress = 1;
                _isDone = true;
            }
            finally
            {
                if (!_isDone) begun = false;
            }
        }

        internal static void ResetStatics() => SyncTimeout = TimeSpan.FromSeconds(100);

        /// <summary>
        /// Stops a running transfer: an asynchronous one ends with <see cref="error"/> "canceld"; a
        /// <see cref="StartWaitComplete"/> blocked on another thread throws.
        /// </summary>
        public void Cancel() => web.Cancel();

        // Each start keeps its own marker, but they share the one transfer: a second kind of start joins it
        // instead of asking the client for a second, concurrent one.
        void begin()
        {
            if (begun) return;
            begun = true;
            if (!handlersAttached)
            {
                handlersAttached = true;
                web.ProgressChanged += onProgress;
                web.Completed += onCompleted;
            }
            Uri uri;
            try
            {
                uri = address();
            }
            catch (UriFormatException e)
            {
                onCompleted(null, e, false);
                return;
            }
            web.DownloadAsync(uri);
        }

        Uri address()
        {
            if (!Uri.TryCreate(_url, UriKind.Absolute, out var uri) || !(uri.IsFile || uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                throw new UriFormatException("QvWWWNet: not an http, https or file address: " + _url);
            return uri;
        }

        void onProgress(long received, long total)
        {
            Interlocked.Exchange(ref _received, received);
            Interlocked.Exchange(ref _total, total);
            if (total > 0) _progress = (int)Math.Min(100, received * 100 / total) / 100f;
        }

        void onCompleted(byte[]? data, Exception? failure, bool cancelled)
        {
            // The body or the error is in place before the object reads as done.
            if (failure != null) _error = failure.ToString();
            else if (cancelled) _error = "canceld";
            else
            {
                _bytes = data ?? Array.Empty<byte>();
                _progress = 1;
            }
            _isDone = true;
            if (entor != null) entor.isDone = true;
            taskSource?.TrySetResult(true);
        }
    }
}
