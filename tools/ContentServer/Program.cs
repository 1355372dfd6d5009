/*
 * Turns command-line arguments into a running loopback file server and keeps it up until a signal
 * asks it to stop. Arguments are read completely before anything is opened, then the host is
 * started, the fault rules are added to it, and the address is printed. Bad usage ends with exit
 * code 2, a failed start with 1, and help or a requested stop with 0. Messages about errors go to
 * standard error, so standard output carries just the help text and the progress lines.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace ContentServer;

/// <summary>The local content server as a program; see <see cref="Usage"/>.</summary>
public static class Program
{
    public const string Usage = """
        usage: ContentServer --root DIR [--port N] [--log FILE] [--fault PATH:SWITCHES]...

          --root DIR               the folder to serve
          --port N                 loopback port (default 0: a free port, printed at start)
          --log FILE               append one line per request: time, method, path, query, status, bytes
          --fault PATH:SWITCHES    misbehave for PATH ("*" for every path without a rule of its own);
                                   SWITCHES joined by commas:
                                     status=N       answer with status N and no file
                                     hang           send nothing
                                     stall=N        send N body bytes, then nothing
                                     trickle=B      send B bytes per second
                                     truncate=N     announce the full length, send N bytes, drop the connection
                                     chunked        no Content-Length (chunked body)
                                     corrupt-once   flip one byte of the first GET
                                     gzip           gzip the body when the client accepts it
                                     deflate        zlib-deflate the body when the client accepts it
          --help                   this text

        The server listens on 127.0.0.1 only and stops on Ctrl+C or SIGTERM.
        """;

    public static async Task<int> Main(string[] args)
    {
        string? root = null, log = null;
        int port = 0;
        // Kept as raw text here, because rules are parsed by the host's fault table, which exists
        // only after the start.
        var faults = new List<string>();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Advances the loop's own index, so the value is not read again as an option: in
                // "--port 80 --log x", reading 80 moves i from 0 to 1 and the loop goes on at
                // "--log".
                string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{a} needs a value");
                switch (a)
                {
                    case "--root": root = Value(); break;
                    case "--log": log = Value(); break;
                    case "--port":
                        // NumberStyles.None admits digits alone, so "-1" or "+80" already fails to
                        // parse and only the upper bound is left to test.
                        if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                            throw new FormatException("--port takes a number from 0 to 65535");
                        break;
                    case "--fault": faults.Add(Value()); break;
                    case "--help" or "-h":
                        Console.WriteLine(Usage);
                        return 0;
                    default: throw new FormatException($"unknown option {a}");
                }
            }
            if (root == null) throw new FormatException("--root is required");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("ContentServer: " + e.Message + " (see --help)");
            return 2;
        }

        ContentHost host;
        try
        {
            // A failed start disposes the host before rethrowing, so the catch below has nothing
            // to release.
            host = await ContentHost.StartAsync(new ContentHostOptions { Root = root, Port = port, LogFile = log });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("ContentServer: cannot start: " + e.Message);
            return 1;
        }
        // Covers the early return for a bad fault rule too, so the socket and log are closed on
        // that path as well.
        await using (host)
        {
            try
            {
                foreach (var f in faults) host.Faults.Add(f);
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine("ContentServer: " + e.Message + " (see --help)");
                return 2;
            }
            var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Cancel suppresses the default termination, which would skip the host's disposal.
            // Both registrations end before the host is disposed, so a second signal during a slow
            // shutdown gets the default handling.
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
            Console.WriteLine($"serving {host.Root} at {host.Url}");
            await stop.Task;
            Console.WriteLine("stopping");
        }
        return 0;
    }
}
