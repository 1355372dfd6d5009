using System.Text;

namespace ContentServer;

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
