namespace Engine;

/// <summary>
/// Automatic layout on top of <see cref="Gui"/>. In the layout event every call records what it needs; at the end
/// of an area the rectangles are computed; in the later events of the frame the same calls, in the same order,
/// get their rectangles back. Groups stack vertically or horizontally; scroll views hold a vertical group of any
/// height.
/// </summary>
public static partial class GuiLayout
{
    static readonly List<LayoutGroup> roots = new();
    static readonly Stack<LayoutGroup> stack = new();
    static int rootCursor;
    static GuiEventType eventType;
    static bool warnedNoArea;

    /// <summary>Default gap between two elements of a group.</summary>
    public const float Spacing = 2;

    internal static void ResetState()
    {
        roots.Clear();
        stack.Clear();
        rootCursor = 0;
        warnedNoArea = false;
    }

    internal static void BeginEvent(GuiEventType type)
    {
        eventType = type;
        stack.Clear();
        rootCursor = 0;
        if (type == GuiEventType.Layout) roots.Clear();
    }

    internal static void EndEvent() => stack.Clear();

    static bool IsLayout => eventType == GuiEventType.Layout;

    // ---------------- areas and groups ----------------

    public static void BeginArea(RectF rect)
    {
        LayoutGroup root;
        if (IsLayout)
        {
            root = new LayoutGroup(false) { FixedSize = rect.Size };
            roots.Add(root);
        }
        else
        {
            root = rootCursor < roots.Count ? roots[rootCursor] : new LayoutGroup(false) { FixedSize = rect.Size };
            rootCursor++;
            root.ResetCursor();
        }
        stack.Push(root);
        Gui.PushGroup(rect, true);
    }

    public static void EndArea()
    {
        if (stack.Count == 0) return;
        LayoutGroup? root = null;
        while (stack.Count > 0)
        {
            root = stack.Pop();
            if (root.FixedSize != null) break;
        }
        Gui.PopGroup();
        if (IsLayout && root?.FixedSize is { } size) root.Layout(size);
    }

    public static void BeginVertical(params GuiOption[] options) => BeginGroup(false, options);
    public static void EndVertical() => EndGroup();
    public static void BeginHorizontal(params GuiOption[] options) => BeginGroup(true, options);
    public static void EndHorizontal() => EndGroup();

    static void BeginGroup(bool horizontal, GuiOption[] options)
    {
        var parent = Current();
        if (parent == null) return;
        LayoutGroup g;
        if (IsLayout)
        {
            g = new LayoutGroup(horizontal) { ExpandW = true };
            g.Apply(options);
            parent.Add(g);
        }
        else
        {
            g = parent.Next() as LayoutGroup ?? new LayoutGroup(horizontal);
            g.ResetCursor();
        }
        stack.Push(g);
    }

    static void EndGroup()
    {
        if (stack.Count > 1 && stack.Peek().FixedSize == null) stack.Pop();
    }

    static LayoutGroup? Current()
    {
        if (stack.Count > 0) return stack.Peek();
        if (!warnedNoArea)
        {
            warnedNoArea = true;
            EngineLog.Warning("GUI layout element used outside of an area; it is not shown");
        }
        return null;
    }

    /// <summary>
    /// In the layout event, records <paramref name="entry"/> (made only then); in later events gets the matching
    /// entry's rectangle (in the current area's coordinates). <paramref name="key"/> (a label's or button's text)
    /// lets a list that lost entries at its head between the layout and this event still find each entry's own place.
    /// </summary>
    static RectF Place(LayoutGroup g, LayoutEntry? entry, object? key)
    {
        if (IsLayout)
        {
            if (entry != null)
            {
                entry.Key = key;
                g.Add(entry);
            }
            return default;
        }
        return LastRect = g.Next(key)?.Rect ?? default;
    }

    /// <summary>The rectangle the last element got outside the layout event (area coordinates): for tests and tools.</summary>
    internal static RectF LastRect { get; private set; }

    // ---------------- elements ----------------

    public static void Space(float pixels)
    {
        var g = Current();
        if (g == null) return;
        LayoutEntry? e = null;
        if (IsLayout)
            e = g.Horizontal
                ? new LayoutEntry { MinW = pixels, PrefW = pixels, MaxW = pixels }
                : new LayoutEntry { MinH = pixels, PrefH = pixels, MaxH = pixels };
        Place(g, e, null);
    }

    public static void FlexibleSpace()
    {
        var g = Current();
        if (g == null) return;
        LayoutEntry? e = null;
        if (IsLayout) e = g.Horizontal ? new LayoutEntry { ExpandW = true } : new LayoutEntry { ExpandH = true };
        Place(g, e, null);
    }

    public static bool Button(string text, params GuiOption[] options) => Button(text, null, options);

    public static bool Button(string text, GuiStyle? style, params GuiOption[] options)
    {
        style ??= Gui.Skin.Button;
        var g = Current();
        if (g == null) return false;
        if (IsLayout)
        {
            var size = Gui.CalcSize(text, style);
            // A button does not shrink below its text unless asked to.
            var e = new LayoutEntry { MinW = size.X, PrefW = size.X, PrefH = size.Y, MinH = size.Y, ExpandW = style.StretchWidth, ExpandH = style.StretchHeight };
            e.ApplyStyle(style);
            e.Apply(options);
            Place(g, e, text);
            Gui.NextControlId();
            return false;
        }
        return Gui.Button(Place(g, null, text), text, style);
    }

    public static void Label(string text, params GuiOption[] options) => Label(text, null, options);

    public static void Label(string text, GuiStyle? style, params GuiOption[] options)
    {
        style ??= Gui.Skin.Label;
        var g = Current();
        if (g == null) return;
        if (IsLayout)
        {
            var size = Gui.CalcSize(text, style);
            var e = new LayoutEntry { PrefW = size.X, PrefH = size.Y, MinH = style.WordWrap ? 0 : size.Y, ExpandW = true };
            if (style.WordWrap)
            {
                e.MinW = 0;
                var s = style;
                e.HeightForWidth = w => Gui.CalcSize(text, s, w).Y;
            }
            e.ApplyStyle(style);
            e.Apply(options);
            Place(g, e, text);
            return;
        }
        Gui.Label(Place(g, null, text), text, style);
    }

    public static void Box(string text, params GuiOption[] options)
    {
        var s = Gui.Skin.Box;
        var g = Current();
        if (g == null) return;
        if (IsLayout)
        {
            var size = Gui.CalcSize(text, s);
            var e = new LayoutEntry { PrefW = size.X, PrefH = size.Y, MinH = size.Y, ExpandW = true };
            e.Apply(options);
            Place(g, e, text);
            return;
        }
        Gui.Box(Place(g, null, text), text, s);
    }
}
