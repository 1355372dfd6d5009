/*
 * Serializes a run's options and its collected FrameStats into one indented JSON object: the run's
 * header first, then an array of frames, each with its own array of cameras. Write builds the
 * bytes in memory and Save passes them to a file. Start and end calls must stay paired and nested,
 * since Utf8JsonWriter throws on invalid structure by default. Property names are what readers of
 * the output depend on, so renaming one changes the format.
 */
using System.Text.Json;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>The per-frame diagnostics of a run as JSON (docs/renderlab.md gives the form).</summary>
public static class StatsJson
{
    public static byte[] Write(LabOptions options, IReadOnlyList<FrameStats> frames)
    {
        using var ms = new MemoryStream();
        // The writer has its own scope because disposing it flushes its buffer into the stream;
        // taking the bytes before that could lose the end of the document.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", options.Scene);
            w.WriteStartArray("toggles");
            foreach (var t in options.Toggles) w.WriteStringValue(t);
            w.WriteEndArray();
            w.WriteStartObject("settings");
            // Settings are written in the order given, and a name set twice appears twice in the
            // object.
            foreach (var (k, v) in options.Settings) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteNumber("deltaTime", options.DeltaTime);
            // Read when Write runs rather than taken from the frames, so it reports the device
            // kind current at that moment.
            w.WriteString("device", GraphicsCaps.DeviceKind.ToString());
            w.WriteStartArray("frames");
            foreach (var f in frames)
            {
                w.WriteStartObject();
                w.WriteNumber("frame", f.Frame);
                w.WriteNumber("draws", f.Draws);
                w.WriteNumber("targetAllocations", f.TargetAllocations);
                w.WriteNumber("targetsLive", f.TargetsLive);
                w.WriteNumber("targetReuses", f.TargetReuses);
                w.WriteNumber("shaderCompiles", f.ShaderCompiles);
                w.WriteStartArray("globalKeywords");
                foreach (var k in f.GlobalKeywords) w.WriteStringValue(k);
                w.WriteEndArray();
                w.WriteStartArray("cameras");
                foreach (var c in f.Cameras)
                {
                    w.WriteStartObject();
                    w.WriteString("name", c.Name);
                    w.WriteString("kind", c.Kind.ToString());
                    w.WriteString("role", c.Role.ToString());
                    w.WriteNumber("width", c.Width);
                    w.WriteNumber("height", c.Height);
                    w.WriteString("format", c.Format.ToString());
                    w.WriteBoolean("hdr", c.Hdr);
                    w.WriteNumber("draws", c.Draws);
                    w.WriteStartArray("passes");
                    foreach (var p in c.Passes) w.WriteStringValue(p);
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Write finishes before the file call starts, so an exception while serializing leaves the
    /// path untouched.
    /// </summary>
    public static void Save(string path, LabOptions options, IReadOnlyList<FrameStats> frames) =>
        AtomicFile.WriteAllBytes(path, Write(options, frames));
}
