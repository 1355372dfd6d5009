using System.Text.Json;

namespace Pack;

/// <summary>
/// Reads the JSON sources of the table builders. Objects are walked in file order with repeated keys kept, so a
/// source can say everything a table can hold. Every fault is a one-line <see cref="PackException"/>.
/// </summary>
public static class JsonSource
{
    /// <summary>The document of a file; a missing file or malformed JSON is a <see cref="PackException"/>.</summary>
    public static JsonDocument Load(string path)
    {
        if (!File.Exists(path)) throw new PackException($"input file {path} does not exist");
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new PackException($"{path}: {e.Message}");
        }
    }

    /// <summary>The member of an object, or null when absent (or JSON null).</summary>
    public static JsonElement? Member(JsonElement obj, string name, string where)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw new PackException($"{where}: expected an object");
        return obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;
    }

    public static JsonElement Require(JsonElement obj, string name, string where) =>
        Member(obj, name, where) ?? throw new PackException($"{where}: \"{name}\" is missing");

    public static string Text(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new PackException($"{where}: expected a text");

    public static int Int(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw new PackException($"{where}: expected a 32-bit whole number");

    public static bool Bool(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new PackException($"{where}: expected true or false"),
    };

    public static List<string> Texts(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new PackException($"{where}: expected an array of texts");
        var list = new List<string>();
        int i = 0;
        foreach (var item in e.EnumerateArray()) list.Add(Text(item, $"{where}[{i++}]"));
        return list;
    }

    /// <summary>The members of an object in file order, repeated names included.</summary>
    public static IEnumerable<JsonProperty> Members(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new PackException($"{where}: expected an object");

    /// <summary>A path in a source, relative to the source's folder; the file must exist.</summary>
    public static string FileNextTo(string source, string relative, string where)
    {
        var path = Path.IsPathRooted(relative) ? relative : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(source))!, relative);
        if (!File.Exists(path)) throw new PackException($"{where}: file {relative} does not exist");
        return path;
    }
}
