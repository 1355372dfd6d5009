using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// An X display for tests that open windows. When DISPLAY is set it is used as it is; otherwise one Xvfb server is
/// started for the test process on a free display number and stopped when the process exits. The variable is set
/// both in the runtime's environment (for child processes) and in the native one, which the window library reads
/// and which <see cref="Environment.SetEnvironmentVariable(string, string)"/> does not change on Unix.
/// Without Xvfb, window tests are skipped with a reason; under CI=true they fail instead, so a CI machine that
/// lacks the package cannot pass by running nothing. Self-contained so other test projects can link this file.
/// </summary>
public static class VirtualScreen
{
    static readonly object gate = new();
    static Process? server;
    static string? display;
    static string? failure;

    public const int Width = 1280, Height = 720;

    /// <summary>Whether a missing display must fail the test run rather than skip.</summary>
    public static bool Required => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why window tests cannot run here, or null when they can (or must, and will fail loudly).</summary>
    public static string? SkipReason
    {
        get
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            if (FindXvfb() != null || Required) return null;
            return "no DISPLAY and no Xvfb on PATH: install Debian's xvfb package to run window tests (they fail instead of skipping when CI=true)";
        }
    }

    /// <summary>The display to use, starting Xvfb when needed. Throws with the reason when there is none.</summary>
    public static string Ensure()
    {
        lock (gate)
        {
            if (display != null) return display;
            if (failure != null) throw new InvalidOperationException(failure);
            try
            {
                display = Start();
                SetNative("DISPLAY", display);
                Environment.SetEnvironmentVariable("DISPLAY", display);
                HoldConnection();
                return display;
            }
            catch (Exception e)
            {
                failure = "no virtual screen: " + e.Message;
                throw new InvalidOperationException(failure, e);
            }
        }
    }

    /// <summary>The display number of the Xvfb this class started, or null when it uses an existing display.</summary>
    public static string? StartedDisplay => server != null ? display : null;

    static string Start()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return "";
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return existing;
        var (p, d) = StartXvfb();
        server = p;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return d;
    }

    /// <summary>A server of its own, for a test that needs a display set up differently; disposing it stops it.</summary>
    public sealed class Server : IDisposable
    {
        readonly Process process;

        internal Server(Process p, string display)
        {
            process = p;
            Display = display;
        }

        public string Display { get; }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill();
                    process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    /// <summary>Starts another Xvfb with extra arguments (for example "-extension", "GLX" for a display without OpenGL).</summary>
    public static Server StartServer(params string[] extraArguments)
    {
        var (p, d) = StartXvfb(extraArguments);
        return new Server(p, d);
    }

    static (Process, string) StartXvfb(params string[] extraArguments)
    {
        var xvfb = FindXvfb() ?? throw new InvalidOperationException(
            "DISPLAY is unset and Xvfb is not installed (Debian package xvfb)" + (Required ? "; CI=true requires window tests to run" : ""));
        // The server picks a free display number itself and writes it to the descriptor given (its standard
        // output) once it accepts connections: two test processes starting servers at once cannot pick the same.
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // -noreset: the server does not reset each time its last client leaves, which would refuse a window
        // opened in that moment (tests open and close one window after another).
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp", "-noreset" }.Concat(extraArguments))
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        var log = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int n))
        {
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            lock (log) throw new InvalidOperationException("Xvfb did not report a display: " + log.ToString().Trim());
        }
        if (!WaitForConnections(p, n, TimeSpan.FromSeconds(20)))
        {
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            lock (log) throw new InvalidOperationException($"Xvfb on :{n} does not accept connections: " + log.ToString().Trim());
        }
        return (p, $":{n}");
    }

    static IntPtr keeper;

    /// <summary>
    /// Keeps one connection to the display open for the life of the test process, so that a server started by
    /// someone else (xvfb-run resets when its last client leaves) never resets between two window tests.
    /// </summary>
    static unsafe void HoldConnection()
    {
        if ((!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) || keeper != IntPtr.Zero) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)) return;
        keeper = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
    }

    /// <summary>Waits until the server accepts a connection on its socket; false if it exits or the time runs out.</summary>
    static bool WaitForConnections(Process p, int n, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        var path = $"/tmp/.X11-unix/X{n}";
        while (DateTime.UtcNow < until)
        {
            if (p.HasExited) return false;
            foreach (var endpoint in new[] { path, "\0" + path })
            {
                if (endpoint == path && !File.Exists(path)) continue;
                try
                {
                    using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    s.Connect(new UnixDomainSocketEndPoint(endpoint));
                    return true;
                }
                catch (SocketException) { }
            }
            p.WaitForExit(50);
        }
        return false;
    }

    static void Stop()
    {
        var p = server;
        server = null;
        if (p == null) return;
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    /// <summary>Xvfb's path, from PATH or the usual place.</summary>
    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Append("/usr/bin"))
        {
            var f = Path.Combine(dir, "Xvfb");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Sets (or, with null, removes) DISPLAY for this process, natively and in the runtime's copy.</summary>
    public static void SetDisplay(string? value)
    {
        SetNative("DISPLAY", value);
        Environment.SetEnvironmentVariable("DISPLAY", value);
    }

    static unsafe void SetNative(string name, string? value)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        IntPtr set = IntPtr.Zero, unset = IntPtr.Zero;
        foreach (var lib in new[] { "libc.so.6", "libc.so.7" })
            if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, "setenv", out set) && NativeLibrary.TryGetExport(h, "unsetenv", out unset)) break;
        if (set == IntPtr.Zero || unset == IntPtr.Zero) throw new InvalidOperationException("the C library's setenv was not found");
        var n = Marshal.StringToCoTaskMemUTF8(name);
        var v = value == null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(value);
        try
        {
            int rc = value == null
                ? ((delegate* unmanaged<IntPtr, int>)unset)(n)
                : ((delegate* unmanaged<IntPtr, IntPtr, int, int>)set)(n, v, 1);
            if (rc != 0) throw new InvalidOperationException($"setting {name} in the native environment failed");
        }
        finally
        {
            Marshal.FreeCoTaskMem(n);
            if (v != IntPtr.Zero) Marshal.FreeCoTaskMem(v);
        }
    }
}

/// <summary>A test that needs a window: skipped with the reason when no display can be had (never under CI=true).</summary>
public sealed class WindowFactAttribute : Xunit.FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualScreen.SkipReason is { } why) Skip = why;
    }
}

/// <summary>A table of window cases: skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : Xunit.TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualScreen.SkipReason is { } why) Skip = why;
    }
}
