using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pack;

/// <summary>Prints a JSON document on stdout, indented, with non-ASCII text left readable.</summary>
public static class JsonDump
{
    public static void Print(Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            write(w);
        Console.Out.WriteLine(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
    }

    /// <summary>A list of dependency lists as {"name": ["dep", ...], ...}, in the given order.</summary>
    public static void DepLists(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, string[]>> lists)
    {
        w.WriteStartObject();
        foreach (var (res, deps) in lists)
        {
            w.WriteStartArray(res);
            foreach (var d in deps) w.WriteStringValue(d);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }
}
