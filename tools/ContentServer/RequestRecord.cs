using System.Globalization;
using System.Text;

namespace ContentServer;

/// <summary>One answered request, as the log keeps it.</summary>
/// <param name="TimeUtc">When the request came in.</param>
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
