/*
 * Writes a UI package as indented JSON with the key names UiSource reads. ToJson writes the
 * package header and calls Node for each component, which descends through the children. A value
 * equal to its default is mostly omitted, because the reader restores it from a new UiNodeDef; the
 * omission tests here and those defaults therefore have to agree.
 */
using System.Text.Json;
using Engine;
using Engine.Ui;

namespace Pack;

/// <summary>A UI package in the form of its source (<see cref="UiSource"/>), keys with default values left out.</summary>
public static class UiSourceWriter
{
    /// <summary>The package as source JSON; <paramref name="textures"/> (name, width, height) are listed as "bundledTextures" when given.</summary>
    public static string ToJson(UiPackageAsset package, IEnumerable<(string name, int width, int height)>? textures = null)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("name", package.PackageName);
            // Left out when equal, as the reader then takes the package name for the asset.
            if (package.Name != package.PackageName) w.WriteString("asset", package.Name);
            w.WriteStartArray("components");
            foreach (var c in package.Components) Node(w, c);
            w.WriteEndArray();
            // Null omits the list altogether, while an empty sequence still writes an empty array.
            if (textures != null)
            {
                w.WriteStartArray("bundledTextures");
                foreach (var (name, width, height) in textures)
                {
                    w.WriteStartObject();
                    w.WriteString("name", name);
                    w.WriteNumber("width", width);
                    w.WriteNumber("height", height);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    static void Node(Utf8JsonWriter w, UiNodeDef n)
    {
        // A fresh node of the same kind supplies the defaults that the kind-specific values below
        // are compared with.
        var d = new UiNodeDef { Kind = n.Kind };
        w.WriteStartObject();
        if (n.Kind != UiNodeKind.Component) w.WriteString("kind", UiSource.KindName(n.Kind));
        w.WriteString("name", n.Name);
        // Written even when all four numbers are zero, and as "rect" rather than "pos" and "size",
        // which the reader does not accept beside it.
        Numbers(w, "rect", n.X, n.Y, n.Width, n.Height);
        // A pair is written whole if either half differs: a scale of 2 by 1 gives [2, 1]. These
        // tests use literal defaults instead of d, so they must be changed along with UiNodeDef.
        if (n.PivotX != 0 || n.PivotY != 0) Numbers(w, "pivot", n.PivotX, n.PivotY);
        if (n.ScaleX != 1 || n.ScaleY != 1) Numbers(w, "scale", n.ScaleX, n.ScaleY);
        if (n.Alpha != 1) w.WriteNumber("alpha", n.Alpha);
        if (!n.Visible) w.WriteBoolean("visible", false);
        // A null Touchable stands for the default of the node, so neither null nor an explicit
        // value equal to that default is written.
        if ((n.Touchable ?? n.DefaultTouchable) != n.DefaultTouchable) w.WriteBoolean("touchable", n.Touchable ?? n.DefaultTouchable);
        if (n.SortingOrder != 0) w.WriteNumber("sortingOrder", n.SortingOrder);
        if (n.Relation != UiRelation.None)
        {
            w.WriteStartArray("relations");
            foreach (var r in UiSource.RelationNames(n.Relation)) w.WriteStringValue(r);
            w.WriteEndArray();
        }
        // Each case writes only keys that UiSource lists for the kind; another key would make the
        // reader refuse the node.
        switch (n.Kind)
        {
            case UiNodeKind.Component:
                if (n.Clip) w.WriteBoolean("clip", true);
                if (n.Opaque) w.WriteBoolean("opaque", true);
                break;
            case UiNodeKind.Image or UiNodeKind.Loader:
                if (n.Image.Length > 0) w.WriteString("image", n.Image);
                Color(w, "color", n.Color, d.Color);
                // Images share this case but have no "fill" key, hence the test of the kind. First
                // throws if the value has no name in Fills.
                if (n.Kind == UiNodeKind.Loader && n.Fill != d.Fill) w.WriteString("fill", UiSource.Fills.First(f => f.fill == n.Fill).name);
                break;
            case UiNodeKind.Shape:
                Color(w, "fillColor", n.FillColor, d.FillColor);
                Color(w, "lineColor", n.LineColor, d.LineColor);
                if (n.LineWidth != 0) w.WriteNumber("lineWidth", n.LineWidth);
                break;
            case UiNodeKind.Text or UiNodeKind.Button:
                // One field serves both kinds, and the key follows the kind, as the reader
                // expects.
                if (n.Text.Length > 0) w.WriteString(n.Kind == UiNodeKind.Text ? "text" : "title", n.Text);
                if (n.Font.Length > 0) w.WriteString("font", n.Font);
                if (n.FontSize != d.FontSize) w.WriteNumber("fontSize", n.FontSize);
                Color(w, "color", n.Color, d.Color);
                if (n.Kind == UiNodeKind.Text)
                {
                    if (n.Align != d.Align) w.WriteString("align", UiSource.Aligns.First(a => a.align == n.Align).name);
                    if (n.Wrap) w.WriteBoolean("wrap", true);
                }
                break;
            case UiNodeKind.ProgressBar:
                if (n.Min != d.Min) w.WriteNumber("min", n.Min);
                if (n.Max != d.Max) w.WriteNumber("max", n.Max);
                if (n.Value != d.Value) w.WriteNumber("value", n.Value);
                break;
            case UiNodeKind.List:
                if (n.Item.Length > 0) w.WriteString("item", n.Item);
                if (n.LineGap != 0) w.WriteNumber("lineGap", n.LineGap);
                break;
        }
        if (n.Children.Count > 0)
        {
            w.WriteStartArray("children");
            // Children follow in list order, which the reader keeps when it appends them.
            foreach (var c in n.Children) Node(w, c);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Compares the colour values themselves, not their text, and writes nothing when they are
    /// equal.
    /// </summary>
    static void Color(Utf8JsonWriter w, string name, ColorF c, ColorF standard)
    {
        if (c != standard) w.WriteString(name, UiSource.ColorText(c));
    }
}
