using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Takes the window layer's own messages: its chatter stays out of the program's output, its warnings and errors go
/// to the engine log, and the last problem it reported is kept so a failed window can say why in one line.
/// </summary>
internal static unsafe class NativeLog
{
    static bool installed;

    /// <summary>The last warning or error the window layer reported, for failure messages.</summary>
    public static string? LastProblem { get; private set; }

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    public static void ClearLastProblem() => LastProblem = null;

    static readonly Queue<string> recent = new();

    /// <summary>The window layer's last messages, all levels: what it did just before a failure.</summary>
    public static string Recent()
    {
        lock (recent) return string.Join("\n", recent);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            lock (recent)
            {
                if (recent.Count == 32) recent.Dequeue();
                recent.Enqueue($"[{level}] {text}");
            }
            if (level < (int)TraceLogLevel.Warning || IsNoise(text)) return;
            LastProblem = text;
            if (level >= (int)TraceLogLevel.Error) EngineLog.Error("window: " + text);
            else EngineLog.Warning("window: " + text);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }

    // Glyphs taller than the nominal size (accents, CJK) are normal and drawn fine.
    static bool IsNoise(string text) => text.Contains("size is bigger than expected font size", StringComparison.Ordinal);
}
