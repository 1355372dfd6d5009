using System.Globalization;
using System.Text;

namespace ContentServer;

/// <summary>One answered request, as the log keeps it.</summary>
/// <param name="Method">GET, HEAD, ...</param>
/// <param name="Path">The request path, without the query.</param>
/// <param name="Query">The query string with its "?", or empty.</param>
/// <param name="Status">The status code sent (or about to be sent when the client went away first).</param>
/// <param name="Bytes">Body bytes written to the client.</param>
/// <param name="Aborted">The connection ended before the response was complete (client gone, or a truncation).</param>
public sealed record RequestRecord(DateTime TimeUtc, string Method, string Path, string Query, int Status, long Bytes, bool Aborted)
{
    /// <summary>The request's headers (kept in memory only; the log file has no room for them).</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    /// <summary>The line written to the log file: time, method, path, query, status, bytes, and "aborted" when so, tab-separated.</summary>
    public string ToLogLine()
    {
        var sb = new StringBuilder();
        sb.Append(TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)).Append('\t')
            .Append(Method).Append('\t').Append(Clean(Path)).Append('\t').Append(Query.Length == 0 ? "-" : Clean(Query)).Append('\t')
            .Append(Status.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(Bytes.ToString(CultureInfo.InvariantCulture));
        if (Aborted) sb.Append("\taborted");
        return sb.ToString();
    }

    // A request path may carry tabs or line breaks (decoded from %09, %0A); they must not split a log line.
    static string Clean(string s)
    {
        foreach (var ch in s)
            if (char.IsControl(ch)) return string.Concat(s.Select(c => char.IsControl(c) ? '?' : c));
        return s;
    }
}

/// <summary>
/// Every request the server answered: kept in memory for in-process callers and appended to a file when one is
/// given. Callers can wait for a request to show up.
/// </summary>
public sealed class RequestLog : IDisposable
{
    readonly object gate = new();
    readonly List<RequestRecord> records = new();
    readonly List<(Func<RequestRecord, bool> match, TaskCompletionSource<RequestRecord> done)> waiters = new();
    StreamWriter? file;

    public RequestLog(string? filePath)
    {
        if (filePath == null) return;
        var full = System.IO.Path.GetFullPath(filePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        file = new StreamWriter(new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public IReadOnlyList<RequestRecord> Snapshot()
    {
        lock (gate) return records.ToArray();
    }

    internal void Add(RequestRecord r)
    {
        List<TaskCompletionSource<RequestRecord>>? hit = null;
        lock (gate)
        {
            records.Add(r);
            file?.WriteLine(r.ToLogLine());
            for (int i = waiters.Count - 1; i >= 0; i--)
            {
                if (!waiters[i].match(r)) continue;
                (hit ??= new()).Add(waiters[i].done);
                waiters.RemoveAt(i);
            }
        }
        if (hit != null)
            foreach (var t in hit) t.TrySetResult(r);
    }

    /// <summary>The first logged request that matches, already logged or still to come; fails with <see cref="TimeoutException"/> after <paramref name="timeout"/>.</summary>
    public async Task<RequestRecord> WaitFor(Func<RequestRecord, bool> match, TimeSpan timeout)
    {
        var done = new TaskCompletionSource<RequestRecord>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            foreach (var r in records)
                if (match(r)) return r;
            waiters.Add((match, done));
        }
        try
        {
            return await done.Task.WaitAsync(timeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            lock (gate) waiters.RemoveAll(w => w.done == done);
            throw new TimeoutException($"no matching request was logged within {timeout.TotalSeconds:0.#} s");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
