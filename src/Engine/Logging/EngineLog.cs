using System.Collections.Concurrent;
using System.Text;

namespace Engine;

/// <summary>
/// The engine's log stream. Writes go to the sinks (stderr, an optional file) at once, from any thread.
/// The <see cref="MessageReceived"/> event is raised on the main thread only: a message written on another
/// thread is queued and delivered at the start of the next frame, so handlers never need locks.
/// </summary>
public static class EngineLog
{
    static readonly object sinkLock = new();
    static readonly ConcurrentQueue<(string text, string stack, LogType type)> pending = new();
    static StreamWriter? fileWriter;
    static string? filePath;
    static int raiseDepth;

    /// <summary>Raised for every message, on the main thread.</summary>
    public static event LogMessageHandler? MessageReceived;

    /// <summary>Write messages to standard error as well (on by default).</summary>
    public static bool EchoToStderr { get; set; } = true;

    /// <summary>Lowest kind echoed to stderr; ordinary messages are echoed only when this is <see cref="LogType.Log"/>.</summary>
    public static bool StderrIncludesMessages { get; set; } = true;

    /// <summary>The file sink, or null. Setting it opens the file for appending.</summary>
    public static string? FilePath
    {
        get => filePath;
        set
        {
            lock (sinkLock)
            {
                fileWriter?.Dispose();
                fileWriter = null;
                filePath = value;
                if (value == null) return;
                try
                {
                    var dir = Path.GetDirectoryName(value);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    var fs = new FileStream(value, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                    fileWriter = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
                }
                catch (Exception e)
                {
                    filePath = null;
                    Console.Error.WriteLine($"[engine] cannot open log file {value}: {e.Message}");
                }
            }
        }
    }

    public static void Log(string text) => Write(LogType.Log, text, "");
    public static void Warning(string text) => Write(LogType.Warning, text, "");
    public static void Error(string text) => Write(LogType.Error, text, "");
    public static void Assert(string text) => Write(LogType.Assert, text, "");

    /// <summary>Logs an exception: its type and message as the text, its stack trace as the trace.</summary>
    public static void Exception(Exception e) =>
        Write(LogType.Exception, e.GetType().FullName + ": " + e.Message, e.StackTrace ?? "");

    public static void Write(LogType type, string? text, string? stackTrace)
    {
        text ??= "";
        stackTrace ??= "";
        WriteSinks(type, text, stackTrace);
        if (EngineApp.IsMainThread)
            Raise(text, stackTrace, type);
        else
            pending.Enqueue((text, stackTrace, type));
    }

    /// <summary>Delivers messages written on other threads; the frame loop calls it on the main thread.</summary>
    internal static void DeliverPending()
    {
        while (pending.TryDequeue(out var m)) Raise(m.text, m.stack, m.type);
    }

    internal static void ResetForNewEngine()
    {
        pending.Clear();
        MessageReceived = null;
    }

    static void Raise(string text, string stack, LogType type)
    {
        var handlers = MessageReceived;
        if (handlers == null) return;
        // A handler that logs again is allowed; a handler that loops forever through the log is cut off.
        if (raiseDepth > 4) return;
        raiseDepth++;
        try
        {
            foreach (LogMessageHandler h in handlers.GetInvocationList())
            {
                try { h(text, stack, type); }
                catch (Exception e) { WriteSinks(LogType.Exception, "log handler failed: " + e, ""); }
            }
        }
        finally { raiseDepth--; }
    }

    static void WriteSinks(LogType type, string text, string stack)
    {
        string kind = type switch
        {
            LogType.Error => "error",
            LogType.Assert => "assert",
            LogType.Warning => "warning",
            LogType.Exception => "exception",
            _ => "log",
        };
        lock (sinkLock)
        {
            if (EchoToStderr && (type != LogType.Log || StderrIncludesMessages))
            {
                Console.Error.WriteLine($"[{kind}] {text}");
                if (stack.Length > 0 && type is LogType.Exception or LogType.Error or LogType.Assert)
                    Console.Error.WriteLine(stack);
            }
            if (fileWriter != null)
            {
                try
                {
                    fileWriter.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{kind}] {text}");
                    if (stack.Length > 0) fileWriter.WriteLine(stack);
                }
                catch (IOException) { }
            }
        }
    }
}

/// <summary>Handler of the engine's log-message event.</summary>
public delegate void LogMessageHandler(string text, string stackTrace, LogType type);
