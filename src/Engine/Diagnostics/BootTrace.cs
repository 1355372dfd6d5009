using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Engine;

/// <summary>
/// A stopwatch trace of the start, for finding where a boot's time goes: with the environment variable
/// VUXA_BOOT_TRACE=1 each <see cref="Mark"/> is kept (its time, thread, and the methods compiled at run time so far
/// on that thread and in all), and <see cref="Print"/> writes them to standard error, one line each:
/// "boot-trace MS THREAD WHAT jit N MS all N MS", MS on the monotonic clock (the clock of
/// <see cref="Stopwatch"/>). bench/boot-trace.sh runs a boot with it and prints the phases. Without the variable
/// a mark costs a field read.
/// </summary>
public static class BootTrace
{
    public const string EnvironmentVariable = "VUXA_BOOT_TRACE";

    static readonly bool on = Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";
    // Kept raw in memory until the end: formatting or writing at each mark would time the console's and the number
    // formatting's first use instead.
    static readonly List<Entry> marks = on ? new(64) : null!;

    sealed record Entry(long Stamp, int Thread, string What, long Jit, TimeSpan JitTime, long AllJit, TimeSpan AllJitTime);

    public static bool Enabled => on;

    public static void Mark(string what)
    {
        if (!on) return;
        var e = new Entry(Stopwatch.GetTimestamp(), Environment.CurrentManagedThreadId, what,
            JitInfo.GetCompiledMethodCount(true), JitInfo.GetCompilationTime(true), JitInfo.GetCompiledMethodCount(false), JitInfo.GetCompilationTime(false));
        lock (marks) marks.Add(e);
    }

    /// <summary>Writes the marks so far, how many assemblies are loaded and how many collections of each generation ran, to standard error.</summary>
    public static void Print()
    {
        if (!on) return;
        lock (marks)
        {
            foreach (var m in marks)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"boot-trace {m.Stamp * 1000.0 / Stopwatch.Frequency:F2} {m.Thread} {m.What} jit {m.Jit} {m.JitTime.TotalMilliseconds:F2} all {m.AllJit} {m.AllJitTime.TotalMilliseconds:F2}"));
            marks.Clear();
        }
        Console.Error.WriteLine("boot-trace-assemblies " + AppDomain.CurrentDomain.GetAssemblies().Length);
        Console.Error.WriteLine("boot-trace-collections " + GC.CollectionCount(0) + " " + GC.CollectionCount(1) + " " + GC.CollectionCount(2));
    }
}
