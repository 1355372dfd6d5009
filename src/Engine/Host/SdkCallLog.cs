using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The call log of the desktop stand-in of the native SDK: one JSON object per line, in the order the calls were
/// made, flushed line by line so a run can be followed from the shell. Each run starts the file afresh. A write that
/// fails is reported once to the engine's log; calls carry on.
/// </summary>
public sealed class SdkCallLog : IDisposable
{
    readonly object gate = new();
    readonly FileStream? file;
    long seq;
    bool failed, closed;

    public SdkCallLog(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed = true;
            EngineLog.Error($"native SDK stand-in: cannot write the call log {Path}: {e.Message}");
        }
    }

    public string Path { get; }

    /// <summary>Records one entry: its kind ("static", "call", "field", "message", "open"), where it went, its arguments and outcome.</summary>
    public void Write(string kind, string target, string member, IReadOnlyList<object?> args, bool ok, object? result = null, string? error = null, string? note = null)
    {
        lock (gate)
        {
            if (file == null || closed) return;
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                w.WriteNumber("seq", ++seq);
                w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
                w.WriteString("kind", kind);
                w.WriteString("target", target);
                w.WriteString("member", member);
                w.WriteStartArray("args");
                foreach (var a in args) Value(w, a);
                w.WriteEndArray();
                w.WriteBoolean("ok", ok);
                if (ok && result != null)
                {
                    w.WritePropertyName("result");
                    Value(w, result);
                }
                if (error != null) w.WriteString("error", error);
                if (note != null) w.WriteString("note", note);
                w.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            try
            {
                file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                file.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                if (failed) return;
                failed = true;
                EngineLog.Error($"native SDK stand-in: writing the call log {Path} failed: {e.Message}");
            }
        }
    }

    static void Value(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case HostObject o: w.WriteStringValue("<" + o.ClassName + ">"); break;
            default: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            file?.Dispose();
        }
    }
}
