using System.Text.Json;

namespace Engine.Ui;

/// <summary>
/// The UI tree as JSON, for checks without pixels: the screen, the content scale and, per node, its name, kind,
/// whether it is visible on the stage (itself and every parent), its drawn alpha, its text (text fields, button
/// titles, pictures' names), a progress bar's value, its sorting order, its window rectangle (window coordinates,
/// y down) and its children in drawing order.
/// </summary>
public static class UiTreeDump
{
    public static string ToJson()
    {
        using var stream = new MemoryStream();
        Write(stream);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Writes the dump to a file, whole (through <see cref="AtomicFile"/>).</summary>
    public static void WriteFile(string path)
    {
        using var stream = new MemoryStream();
        Write(stream);
        AtomicFile.WriteAllBytes(path, stream.ToArray());
    }

    static void Write(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteStartObject("screen");
        w.WriteNumber("width", ScreenInfo.Width);
        w.WriteNumber("height", ScreenInfo.Height);
        w.WriteEndObject();
        if (UiRoot.Exists)
        {
            var root = UiRoot.Instance;
            root.Refresh();
            w.WriteNumber("contentScale", Round(root.ContentScale));
            w.WriteStartArray("designSize");
            w.WriteNumberValue(root.DesignWidth);
            w.WriteNumberValue(root.DesignHeight);
            w.WriteEndArray();
            w.WritePropertyName("root");
            Node(w, root, 1, true);
        }
        else w.WriteNull("root");
        w.WriteEndObject();
    }

    static void Node(Utf8JsonWriter w, UiNode n, float parentAlpha, bool parentVisible)
    {
        bool visible = parentVisible && n.Visible;
        float alpha = parentAlpha * n.Alpha;
        w.WriteStartObject();
        w.WriteString("name", n.Name);
        w.WriteString("kind", KindName(n.Kind));
        w.WriteBoolean("visible", visible);
        w.WriteNumber("alpha", Round(alpha));
        if (n.DumpText is { } text) w.WriteString("text", text);
        if (n is UiProgressBar bar) w.WriteNumber("value", Round(bar.Value));
        if (n is UiButton { Selected: true }) w.WriteBoolean("selected", true);
        if (n.SortingOrder != 0) w.WriteNumber("sortingOrder", n.SortingOrder);
        var r = n.ScreenRect;
        w.WriteStartObject("rect");
        w.WriteNumber("x", Round(r.X));
        w.WriteNumber("y", Round(r.Y));
        w.WriteNumber("width", Round(r.Width));
        w.WriteNumber("height", Round(r.Height));
        w.WriteEndObject();
        if (n is UiComponent c && c.NumChildren > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in c.Children) Node(w, child, alpha, visible);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    public static string KindName(UiNodeKind kind) => kind switch
    {
        UiNodeKind.Component => "component",
        UiNodeKind.Image => "image",
        UiNodeKind.Loader => "loader",
        UiNodeKind.Shape => "shape",
        UiNodeKind.Text => "text",
        UiNodeKind.Button => "button",
        UiNodeKind.ProgressBar => "progress",
        UiNodeKind.List => "list",
        UiNodeKind.Root => "root",
        _ => "unknown",
    };

    static double Round(float v) => Math.Round(v, 2);
}
