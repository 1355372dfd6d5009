/*
 * Parses the JSON source of a UI package into node definitions, and holds the name tables that
 * UiSourceWriter uses for the way back. Read checks the top level and calls Node for each
 * component, which calls itself for children. A "where" string grows along that path, so an error
 * names the exact spot. Keys are checked against the node's kind before values are read, and an
 * absent optional key leaves the default of UiNodeDef in place.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Ui;

namespace Pack;

/// <summary>
/// The readable source of a UI package (docs/ui-toolkit.md, "Package sources"): JSON with the package's name, its
/// components as trees of nodes, and the pictures to store beside it. Reading is strict: an unknown key, a key
/// the node's kind does not use, or a value of the wrong form is a one-line <see cref="PackException"/> that
/// names where it is.
/// </summary>
public static class UiSource
{
    /// <summary>A package read from a source, with the pictures (name, PNG file) to store beside it.</summary>
    public sealed record Result(UiPackageAsset Package, List<(string name, string file)> Textures);

    /// <summary>
    /// Keys accepted on a node of whatever kind. "children" is among them so that a childless kind
    /// gets its own message in Node instead of "unknown key".
    /// </summary>
    static readonly string[] Common =
        { "kind", "name", "rect", "pos", "size", "pivot", "scale", "alpha", "visible", "touchable", "sortingOrder", "relations", "children" };

    /// <summary>
    /// Node indexes this by kind without a fallback, so a kind added to Kinds needs an entry here,
    /// even an empty one. A key added here also needs a line in Node that reads it, or it would be
    /// accepted and ignored.
    /// </summary>
    static readonly Dictionary<UiNodeKind, string[]> KindKeys = new()
    {
        [UiNodeKind.Component] = new[] { "clip", "opaque" },
        [UiNodeKind.Image] = new[] { "image", "color" },
        [UiNodeKind.Loader] = new[] { "image", "color", "fill" },
        [UiNodeKind.Shape] = new[] { "fillColor", "lineColor", "lineWidth" },
        [UiNodeKind.Text] = new[] { "text", "font", "fontSize", "color", "align", "wrap" },
        [UiNodeKind.Button] = new[] { "title", "font", "fontSize", "color" },
        [UiNodeKind.ProgressBar] = new[] { "min", "max", "value" },
        [UiNodeKind.List] = new[] { "item", "lineGap" },
    };

    /// <summary>
    /// The result holds strings and node definitions, not JSON elements, so it stays valid after
    /// the document is disposed.
    /// </summary>
    public static Result Read(string path)
    {
        using var doc = JsonSource.Load(path);
        var root = doc.RootElement;
        var where = path;
        Only(root, where, "name", "asset", "textures", "components");
        var name = JsonSource.Text(JsonSource.Require(root, "name", where), where + ": name");
        if (name.Length == 0) throw new PackException($"{where}: name: a package needs a name");
        // The asset name falls back to the package name; UiSourceWriter relies on this when it
        // leaves "asset" out.
        var asset = JsonSource.Member(root, "asset", where) is { } a ? JsonSource.Text(a, where + ": asset") : name;
        var textures = new List<(string, string)>();
        if (JsonSource.Member(root, "textures", where) is { } t)
            foreach (var p in JsonSource.Members(t, where + ": textures"))
                textures.Add((p.Name, JsonSource.FileNextTo(path, JsonSource.Text(p.Value, $"{where}: textures.{p.Name}"), $"{where}: textures.{p.Name}")));
        var components = new List<UiNodeDef>();
        var comps = JsonSource.Require(root, "components", where);
        if (comps.ValueKind != JsonValueKind.Array) throw new PackException($"{where}: components: expected an array");
        // Uniqueness is case-sensitive and covers top-level components only: "Main" and "main" may
        // stand side by side, and nested nodes may repeat a name.
        var names = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var c in comps.EnumerateArray())
        {
            var cw = $"{where}: components[{i++}]";
            var def = Node(c, cw, 0);
            // Checked after parsing because the kind is known only then; a top-level image or text
            // is refused here.
            if (!UiNodeDef.HasChildren(def.Kind)) throw new PackException($"{cw}: a component is a component, button, progress or list, not {KindName(def.Kind)}");
            if (!names.Add(def.Name)) throw new PackException($"{cw}: a second component named \"{def.Name}\"");
            components.Add(def);
        }
        return new Result(new UiPackageAsset(asset, name, components), textures);
    }

    /// <summary>
    /// Reads one node and, through recursion, its subtree. The top-level call passes depth 0 and
    /// each level of children adds 1.
    /// </summary>
    static UiNodeDef Node(JsonElement e, string where, int depth)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new PackException($"{where}: expected an object");
        // With depth counted from 0, a tree can have exactly MaxDepth levels. The test comes
        // before any child is visited, so it also bounds the recursion.
        if (depth >= UiPackageFormat.MaxDepth) throw new PackException($"{where}: nodes nest deeper than {UiPackageFormat.MaxDepth}");
        // A node without "kind" is a component, which is why the writer omits the key for that
        // kind.
        var kind = JsonSource.Member(e, "kind", where) is { } k ? KindOf(JsonSource.Text(k, where + ": kind"), where) : UiNodeKind.Component;
        // This has to precede the reads below. They do not test the kind themselves, and rely on a
        // key that belongs to another kind having been refused here.
        Only(e, where, Common.Concat(KindKeys[kind]).ToArray());
        // The name is required on nested nodes too. It then joins the error path, giving for
        // example "ui.json: components[0] (Main).children[2]".
        var n = new UiNodeDef { Kind = kind, Name = JsonSource.Text(JsonSource.Require(e, "name", where), where + ": name") };
        where = $"{where} ({n.Name})";
        if (JsonSource.Member(e, "rect", where) is { } rect)
        {
            // "rect" sets the same four fields as "pos" and "size" together, so a mix would leave
            // one silently overwritten.
            if (e.TryGetProperty("pos", out _) || e.TryGetProperty("size", out _)) throw new PackException($"{where}: give \"rect\" or \"pos\" and \"size\", not both");
            var r = Numbers(rect, 4, where + ": rect");
            (n.X, n.Y, n.Width, n.Height) = (r[0], r[1], r[2], r[3]);
        }
        // "pos" and "size" are independent; giving one leaves the other at its default.
        if (JsonSource.Member(e, "pos", where) is { } pos) (n.X, n.Y) = Pair(pos, where + ": pos");
        if (JsonSource.Member(e, "size", where) is { } size) (n.Width, n.Height) = Pair(size, where + ": size");
        // One check after both forms covers "rect" and "size". Zero is allowed, and so is a
        // negative position.
        if (n.Width < 0 || n.Height < 0) throw new PackException($"{where}: a size is not negative");
        if (JsonSource.Member(e, "pivot", where) is { } pv) (n.PivotX, n.PivotY) = Pair(pv, where + ": pivot");
        if (JsonSource.Member(e, "scale", where) is { } sc) (n.ScaleX, n.ScaleY) = Pair(sc, where + ": scale");
        if (JsonSource.Member(e, "alpha", where) is { } al) n.Alpha = Range(al, 0, 1, where + ": alpha");
        if (JsonSource.Member(e, "visible", where) is { } vi) n.Visible = JsonSource.Bool(vi, where + ": visible");
        if (JsonSource.Member(e, "touchable", where) is { } to) n.Touchable = JsonSource.Bool(to, where + ": touchable");
        if (JsonSource.Member(e, "sortingOrder", where) is { } so) n.SortingOrder = JsonSource.Int(so, where + ": sortingOrder");
        // The names are combined as flags, so their order and repeats make no difference.
        if (JsonSource.Member(e, "relations", where) is { } rel)
            foreach (var r in JsonSource.Texts(rel, where + ": relations")) n.Relation |= RelationOf(r, where + ": relations");
        if (JsonSource.Member(e, "clip", where) is { } cl) n.Clip = JsonSource.Bool(cl, where + ": clip");
        if (JsonSource.Member(e, "opaque", where) is { } op) n.Opaque = JsonSource.Bool(op, where + ": opaque");
        if (JsonSource.Member(e, "image", where) is { } im) n.Image = JsonSource.Text(im, where + ": image");
        if (JsonSource.Member(e, "color", where) is { } co) n.Color = Color(co, where + ": color");
        if (JsonSource.Member(e, "fill", where) is { } fi) n.Fill = FillOf(JsonSource.Text(fi, where + ": fill"), where + ": fill");
        if (JsonSource.Member(e, "fillColor", where) is { } fc) n.FillColor = Color(fc, where + ": fillColor");
        if (JsonSource.Member(e, "lineColor", where) is { } lc) n.LineColor = Color(lc, where + ": lineColor");
        // Number already refuses infinities, so with float.MaxValue as the upper limit only the
        // lower limit of 0 has an effect.
        if (JsonSource.Member(e, "lineWidth", where) is { } lw) n.LineWidth = Range(lw, 0, float.MaxValue, where + ": lineWidth");
        if (JsonSource.Member(e, "text", where) is { } te) n.Text = JsonSource.Text(te, where + ": text");
        // "text" and "title" share one field. They cannot collide, since KindKeys gives the first
        // to Text and the second to Button.
        if (JsonSource.Member(e, "title", where) is { } ti) n.Text = JsonSource.Text(ti, where + ": title");
        if (JsonSource.Member(e, "font", where) is { } fo) n.Font = JsonSource.Text(fo, where + ": font");
        if (JsonSource.Member(e, "fontSize", where) is { } fs) n.FontSize = Range(fs, 0, float.MaxValue, where + ": fontSize");
        if (JsonSource.Member(e, "align", where) is { } ag) n.Align = AlignOf(JsonSource.Text(ag, where + ": align"), where + ": align");
        if (JsonSource.Member(e, "wrap", where) is { } wr) n.Wrap = JsonSource.Bool(wr, where + ": wrap");
        if (JsonSource.Member(e, "min", where) is { } mi) n.Min = Number(mi, where + ": min");
        if (JsonSource.Member(e, "max", where) is { } ma) n.Max = Number(ma, where + ": max");
        if (JsonSource.Member(e, "value", where) is { } va) n.Value = Number(va, where + ": value");
        if (JsonSource.Member(e, "item", where) is { } it) n.Item = JsonSource.Text(it, where + ": item");
        if (JsonSource.Member(e, "lineGap", where) is { } lg) n.LineGap = Number(lg, where + ": lineGap");
        if (JsonSource.Member(e, "children", where) is { } ch)
        {
            // The presence of the key is enough: an empty "children" array on an image is refused
            // as well.
            if (!UiNodeDef.HasChildren(kind)) throw new PackException($"{where}: a {KindName(kind)} has no children");
            if (ch.ValueKind != JsonValueKind.Array) throw new PackException($"{where}: children: expected an array");
            int i = 0;
            foreach (var c in ch.EnumerateArray()) n.Children.Add(Node(c, $"{where}.children[{i++}]", depth + 1));
        }
        return n;
    }

    /// <summary>
    /// Compares names exactly, so "Name" is unknown where "name" is allowed, and lists the accepted
    /// keys in the error.
    /// </summary>
    static void Only(JsonElement e, string where, params string[] allowed)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0) throw new PackException($"{where}: unknown key \"{p.Name}\" (this node takes {string.Join(", ", allowed)})");
    }

    /// <summary>
    /// The kind is tested first because TryGetSingle throws on an element that is not a number. A
    /// value beyond the float range, such as 1e40, is refused rather than stored as infinity.
    /// </summary>
    static float Number(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var v) && float.IsFinite(v) ? v : throw new PackException($"{where}: expected a number");

    /// <summary>
    /// Both limits are inclusive, so an alpha of 0 or 1 passes. The invariant culture keeps a
    /// decimal point in the message on every system.
    /// </summary>
    static float Range(JsonElement e, float min, float max, string where)
    {
        var v = Number(e, where);
        return v >= min && v <= max ? v : throw new PackException($"{where}: {v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>
    /// The length must match exactly; a wrong element is reported with its own index, such as
    /// "rect[2]".
    /// </summary>
    static float[] Numbers(JsonElement e, int count, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw new PackException($"{where}: expected {count} numbers");
        return e.EnumerateArray().Select((x, i) => Number(x, $"{where}[{i}]")).ToArray();
    }

    static (float, float) Pair(JsonElement e, string where)
    {
        var v = Numbers(e, 2, where);
        return (v[0], v[1]);
    }

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static ColorF Color(JsonElement e, string where)
    {
        var s = JsonSource.Text(e, where);
        // The length test comes first so that s[0] is not reached on empty text. It also limits
        // the digits to 6 or 8, which fit a uint, and the hex style accepts no sign, space or
        // "0x".
        if ((s.Length == 7 || s.Length == 9) && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            // Six digits get an opaque alpha: "#ff8000" parses to 0xFF8000 and becomes 0xFF8000FF,
            // which splits into the bytes 255, 128, 0 and 255.
            if (s.Length == 7) v = (v << 8) | 0xFF;
            return ColorF.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        throw new PackException($"{where}: expected a colour \"#rrggbb\" or \"#rrggbbaa\", not \"{s}\"");
    }

    /// <summary>
    /// The counterpart of Color: alpha is written only when it is not 255, since the short form
    /// reads back as opaque.
    /// </summary>
    public static string ColorText(ColorF c) =>
        c.A8 == 255 ? $"#{c.R8:x2}{c.G8:x2}{c.B8:x2}" : $"#{c.R8:x2}{c.G8:x2}{c.B8:x2}{c.A8:x2}";

    /// <summary>
    /// Used in both directions, by KindOf for reading and KindName for writing, so the two cannot
    /// drift apart.
    /// </summary>
    public static readonly (string name, UiNodeKind kind)[] Kinds =
    {
        ("component", UiNodeKind.Component), ("image", UiNodeKind.Image), ("loader", UiNodeKind.Loader), ("shape", UiNodeKind.Shape),
        ("text", UiNodeKind.Text), ("button", UiNodeKind.Button), ("progress", UiNodeKind.ProgressBar), ("list", UiNodeKind.List),
    };

    /// <summary>
    /// Throws InvalidOperationException for a kind that is missing from Kinds.
    /// </summary>
    public static string KindName(UiNodeKind k) => Kinds.First(x => x.kind == k).name;

    /// <summary>
    /// A miss makes FirstOrDefault return a default tuple whose name is null; the pattern tests the
    /// name because the kind alone could not tell a miss from a real enum value. The other lookups
    /// below work the same way.
    /// </summary>
    static UiNodeKind KindOf(string s, string where) =>
        Kinds.FirstOrDefault(x => x.name == s) is { name: not null } m ? m.kind
            : throw new PackException($"{where}: kind \"{s}\" is none of {string.Join(", ", Kinds.Select(x => x.name))}");

    /// <summary>
    /// The order matters to RelationNames, which takes the first match: an entry that covers the
    /// bits of others has to stand before them.
    /// </summary>
    public static readonly (string name, UiRelation relation)[] Relations =
    {
        ("size", UiRelation.Size), ("center", UiRelation.Center), ("width", UiRelation.Width), ("height", UiRelation.Height),
        ("center-x", UiRelation.CenterX), ("right", UiRelation.Right), ("middle-y", UiRelation.MiddleY), ("bottom", UiRelation.Bottom),
    };

    static UiRelation RelationOf(string s, string where) =>
        Relations.FirstOrDefault(x => x.name == s) is { name: not null } m ? m.relation
            : throw new PackException($"{where}: relation \"{s}\" is none of {string.Join(", ", Relations.Select(x => x.name))}");

    /// <summary>The relation names that make up a relation, shortest first.</summary>
    public static IEnumerable<string> RelationNames(UiRelation r)
    {
        // Each match clears its bits from the local copy, so an entry covering two others is named
        // once and the two are not repeated after it. A bit that no entry covers yields no name.
        foreach (var (name, rel) in Relations)
            if (rel != UiRelation.None && (r & rel) == rel)
            {
                r &= ~rel;
                yield return name;
            }
    }

    public static readonly (string name, UiFill fill)[] Fills = { ("none", UiFill.None), ("stretch", UiFill.Stretch), ("fit", UiFill.Fit), ("cover", UiFill.Cover) };

    static UiFill FillOf(string s, string where) =>
        Fills.FirstOrDefault(x => x.name == s) is { name: not null } m ? m.fill
            : throw new PackException($"{where}: fill \"{s}\" is none of {string.Join(", ", Fills.Select(x => x.name))}");

    /// <summary>
    /// The writer looks names up here as well, so a new alignment needs an entry before it can be
    /// read or written.
    /// </summary>
    public static readonly (string name, TextAnchor align)[] Aligns =
    {
        ("upper-left", TextAnchor.UpperLeft), ("upper-center", TextAnchor.UpperCenter), ("upper-right", TextAnchor.UpperRight),
        ("middle-left", TextAnchor.MiddleLeft), ("middle-center", TextAnchor.MiddleCenter), ("middle-right", TextAnchor.MiddleRight),
        ("lower-left", TextAnchor.LowerLeft), ("lower-center", TextAnchor.LowerCenter), ("lower-right", TextAnchor.LowerRight),
    };

    static TextAnchor AlignOf(string s, string where) =>
        Aligns.FirstOrDefault(x => x.name == s) is { name: not null } m ? m.align
            : throw new PackException($"{where}: alignment \"{s}\" is none of {string.Join(", ", Aligns.Select(x => x.name))}");
}
