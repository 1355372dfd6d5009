using System.Globalization;

namespace ContentServer;

/// <summary>
/// What the server does wrong for one path. Switches combine: a rule can, for example, trickle a chunked body.
/// </summary>
public sealed class Fault
{
    /// <summary>Answer with this status code and a short text body instead of the file.</summary>
    public int? Status { get; init; }

    /// <summary>Send nothing at all until the client gives up (or, in-process, the rule is removed).</summary>
    public bool Hang { get; init; }

    /// <summary>Send the headers and this many body bytes, then go silent like <see cref="Hang"/>.</summary>
    public long? StallAfter { get; init; }

    /// <summary>Send the body at this many bytes per second, in ten slices a second.</summary>
    public int? TrickleBytesPerSecond { get; init; }

    /// <summary>Announce the whole length, send this many bytes, then drop the connection.</summary>
    public long? TruncateAt { get; init; }

    /// <summary>Leave out Content-Length, so the body goes chunked.</summary>
    public bool NoContentLength { get; init; }

    /// <summary>Flip one byte of the first GET of the path; later requests get the true file.</summary>
    public bool CorruptOnce { get; init; }

    /// <summary>Compress the body with gzip when the client accepts it.</summary>
    public bool Gzip { get; init; }

    /// <summary>Compress the body as HTTP "deflate" (a zlib stream) when the client accepts it and gzip is not asked for.</summary>
    public bool Deflate { get; init; }

    internal int corruptedCount;
    internal readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Parses the switches of one rule: "status=500", "hang", "stall=N", "trickle=B", "truncate=N", "chunked", "corrupt-once", "gzip", "deflate", joined by commas.</summary>
    public static Fault Parse(string switches)
    {
        int? status = null;
        long? stall = null, truncate = null;
        int? trickle = null;
        bool hang = false, chunked = false, corrupt = false, gzip = false, deflate = false;
        foreach (var raw in switches.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = raw.IndexOf('=');
            var name = eq < 0 ? raw : raw[..eq];
            var value = eq < 0 ? null : raw[(eq + 1)..];
            switch (name)
            {
                case "status":
                    status = (int)Number(name, value, 200, 599);
                    break;
                case "hang": hang = true; break;
                case "stall": stall = Number(name, value, 0, long.MaxValue); break;
                case "trickle": trickle = (int)Number(name, value, 1, int.MaxValue); break;
                case "truncate": truncate = Number(name, value, 0, long.MaxValue); break;
                case "chunked": chunked = true; break;
                case "corrupt-once": corrupt = true; break;
                case "gzip": gzip = true; break;
                case "deflate": deflate = true; break;
                default: throw new FormatException($"unknown fault switch \"{name}\"");
            }
        }
        return new Fault
        {
            Status = status, Hang = hang, StallAfter = stall, TrickleBytesPerSecond = trickle, TruncateAt = truncate,
            NoContentLength = chunked, CorruptOnce = corrupt, Gzip = gzip, Deflate = deflate,
        };
    }

    static long Number(string name, string? value, long min, long max)
    {
        if (value == null) throw new FormatException($"fault switch \"{name}\" needs a value (\"{name}=N\")");
        if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new FormatException($"fault switch \"{name}\" takes a whole number from {min} to {max}, not \"{value}\"");
        return n;
    }
}
