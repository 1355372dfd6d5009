/*
 * Turns the JSON payload of a scene template into a tree of plain nodes, and checks such text
 * before it is stored as bytes. Decode parses the payload and hands the root element to Node,
 * which calls itself for children and Component for components. Values are copied out of the
 * parsed document, because it is disposed before Decode returns. Whether a component type is
 * registered, or a field fits its member, is decided later by TemplateBuilder and
 * TemplateComponents.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The payload of a scene template asset (kind 7): one UTF-8 JSON object per template, described in
/// docs/scene-template-format.md. Decoding checks the whole shape and keeps plain data; component types are only
/// looked up when the template is built, so a game module may register its types after its bundles are open.
/// </summary>
public static class SceneTemplateCodec
{
    /// <summary>Deepest nesting of objects a template may have.</summary>
    public const int MaxDepth = 24;

    /// <summary>
    /// The parser's limit counts JSON levels, here 24 * 3 + 8 = 80. An object at template depth d
    /// opens at JSON level 2d + 1, since each child adds an array and an object, so the deepest
    /// allowed one (d = 23) opens at level 47. The rest leaves room for components and nested field
    /// values, and lets Node report a tree that is slightly too deep with its own message.
    /// </summary>
    static readonly JsonDocumentOptions options = new() { MaxDepth = MaxDepth * 3 + 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false };

    /// <summary>Decodes a payload; a payload that is not a valid template raises <see cref="BundleFormatException"/>.</summary>
    public static SceneTemplateNode Decode(ReadOnlyMemory<byte> payload, string assetName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(payload, options); }
        catch (JsonException e) { throw new BundleFormatException($"scene template {assetName}: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"scene template {assetName}: the payload is not a JSON object");
            // The root takes the asset's name when it has no "name" key.
            return Node(doc.RootElement, assetName, assetName, 0);
        }
    }

    /// <summary>Checks a template's JSON text and gives its payload bytes (the text as UTF-8, unchanged).</summary>
    public static byte[] Encode(string json, string assetName)
    {
        var bytes = BundleFormat.StrictUtf8.GetBytes(json ?? "");
        // The decoded tree is dropped; the call is made only for the exception it raises on a bad
        // template.
        Decode(bytes, assetName);
        return bytes;
    }

    static SceneTemplateNode Node(JsonElement e, string defaultName, string where, int depth)
    {
        // The root is depth 0, so depths 0 to 23 pass and a child at depth 24 is refused.
        if (depth >= MaxDepth) throw Bad(where, $"objects are nested deeper than {MaxDepth}");
        string name = defaultName, tag = "";
        bool active = true;
        int layer = 0;
        Vector3 position = Vector3.Zero, scale = Vector3.One;
        Quaternion rotation = Quaternion.Identity;
        var components = new List<TemplateComponent>();
        var children = new List<SceneTemplateNode>();
        // Keys may come in any order, and a missing one keeps its default above. If a key is
        // repeated, a later single value replaces the earlier one, while components and children
        // add to their lists.
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name": name = Text(v, where, "name"); break;
                case "tag": tag = Text(v, where, "tag"); break;
                case "active": active = v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Bad(where, "\"active\" is not true or false") }; break;
                case "layer":
                    if (!v.TryGetInt32(out layer) || layer is < 0 or > 31) throw Bad(where, "\"layer\" is not a number 0-31");
                    break;
                case "position": position = Vec3(v, where, "position"); break;
                // The payload holds three Euler angles; the node stores the quaternion made from
                // them.
                case "rotation": rotation = EulerAngles.ToRotation(Vec3(v, where, "rotation")); break;
                case "scale": scale = Vec3(v, where, "scale"); break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) throw Bad(where, "\"components\" is not an array");
                    foreach (var c in v.EnumerateArray()) components.Add(Component(c, where));
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw Bad(where, "\"children\" is not an array");
                    int i = 0;
                    foreach (var c in v.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.Object) throw Bad(where, "a child is not an object");
                        // The path in error texts grows by the child's index: "crate/0/2" is the
                        // third child of the first child of crate.
                        children.Add(Node(c, "child", where + "/" + i++, depth + 1));
                    }
                    break;
                // Unknown keys are refused, so a new key needs a case here before any payload may
                // use it.
                default: throw Bad(where, $"unknown key \"{p.Name}\"");
            }
        }
        return new SceneTemplateNode
        {
            Name = name, Tag = tag, Active = active, Layer = layer, Position = position, Rotation = rotation, Scale = scale,
            Components = components, Children = children,
        };
    }

    static TemplateComponent Component(JsonElement c, string where)
    {
        if (c.ValueKind != JsonValueKind.Object) throw Bad(where, "a component is not an object");
        string? type = null;
        // A list keeps the payload's order and any repeated names; TemplateBuilder applies the
        // fields in that order.
        var fields = new List<KeyValuePair<string, JsonElement>>();
        foreach (var p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": type = Text(p.Value, where, "type"); break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Bad(where, "\"fields\" is not an object");
                    foreach (var f in p.Value.EnumerateObject())
                    {
                        if (f.Name.Length == 0) throw Bad(where, "a field has no name");
                        // Cloned: the values outlive the parsed document.
                        fields.Add(new(f.Name, f.Value.Clone()));
                    }
                    break;
                default: throw Bad(where, $"unknown component key \"{p.Name}\"");
            }
        }
        // Checked after the loop because "type" may follow "fields". A component without "fields"
        // is valid and gets an empty list.
        if (string.IsNullOrEmpty(type)) throw Bad(where, "a component has no \"type\"");
        return new TemplateComponent(type, fields);
    }

    static string Text(JsonElement v, string where, string key) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad(where, $"\"{key}\" is not a text");

    static Vector3 Vec3(JsonElement v, string where, string key)
    {
        // Exactly three elements are required, which also keeps the index into the buffer below in
        // range.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw Bad(where, $"\"{key}\" is not three numbers");
        Span<float> f = stackalloc float[3];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            // The kind is tested first because GetSingle throws on anything but a number. A number
            // too large for a float, such as 1e39, reads as infinity and is refused.
            if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle())) throw Bad(where, $"\"{key}\" is not three numbers");
            f[i++] = x.GetSingle();
        }
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside switch and
    /// conditional expressions.
    /// </summary>
    static BundleFormatException Bad(string where, string what) => new($"scene template {where}: {what}");
}
