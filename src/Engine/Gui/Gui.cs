using System.Numerics;

namespace Engine;

/// <summary>
/// The immediate-mode GUI. Components draw it from their GUI callback, which the engine calls once per GUI event:
/// one event per input change (press, release, drag, wheel) and a repaint event, every frame, each of them
/// preceded by a layout event.
/// Controls answer input in the input events and draw in the repaint event. Rectangles are in the coordinates of
/// the current window or area.
/// </summary>
public static partial class Gui
{
    static readonly GuiEvent evt = new();
    static DrawList draw = new();
    static ITextMetrics metrics = ApproximateTextMetrics.Instance;
    static readonly Stack<Vector2> offsets = new();
    static readonly Stack<(RectF prev, bool drawn)> clips = new();
    static Vector2 offset;
    static RectF clip;
    static int controlCounter;
    static int hotControl;
    static int windowDragId = -1;
    static int currentWindowId = -1;
    static RectF currentWindowRect;
    static readonly bool[] lastButtons = new bool[3];
    static Vector2 lastMouse;
    static bool hasLastMouse;
    static int eventsThisFrame;
    static readonly List<RectF> windowsDrawn = new(), windowsLastFrame = new();

    public static GuiSkin Skin { get; set; } = new();

    /// <summary>The event being processed; valid inside a GUI callback.</summary>
    public static GuiEvent CurrentEvent => evt;

    /// <summary>How many GUI events the last frame ran (layout and repaint included).</summary>
    public static int EventsLastFrame { get; private set; }

    /// <summary>The control that holds the mouse (pressed on it and not yet released), 0 for none.</summary>
    public static int HotControl => hotControl;

    public static ITextMetrics Metrics => metrics;

    internal static void ResetState()
    {
        Skin = new GuiSkin();
        draw = new DrawList();
        offsets.Clear();
        clips.Clear();
        hotControl = 0;
        windowDragId = -1;
        Array.Clear(lastButtons);
        hasLastMouse = false;
        windowsDrawn.Clear();
        windowsLastFrame.Clear();
        GuiLayout.ResetState();
    }

    static readonly List<(GuiEventType type, Vector2 pos, Vector2 delta, int button)> frameEvents = new();
    static readonly DrawList offFrame = new();

    /// <summary>
    /// Runs the frame's GUI events through every component with a GUI callback: each input event (drag, press,
    /// release, wheel) and the final repaint is preceded by a layout event, so that the layout an event works with
    /// always reflects what the previous event changed (a window opened by a click is laid out before it is drawn).
    /// </summary>
    internal static void RunFrame(SceneWorld world, InputSnapshot input, DrawList target, ITextMetrics textMetrics)
    {
        draw = target;
        metrics = textMetrics;
        var events = frameEvents;
        events.Clear();
        var mouse = input.MousePosition;
        var delta = hasLastMouse ? mouse - lastMouse : Vector2.Zero;
        for (int b = 0; b < 3; b++)
        {
            bool now = input.MouseButtons[b];
            if (now && lastButtons[b] && delta != Vector2.Zero) AddWithLayout(events, (GuiEventType.MouseDrag, mouse, delta, b));
        }
        for (int b = 0; b < 3; b++)
        {
            bool now = input.MouseButtons[b];
            if (now && !lastButtons[b]) AddWithLayout(events, (GuiEventType.MouseDown, mouse, Vector2.Zero, b));
            else if (!now && lastButtons[b]) AddWithLayout(events, (GuiEventType.MouseUp, mouse, Vector2.Zero, b));
            lastButtons[b] = now;
        }
        if (input.Scroll != Vector2.Zero) AddWithLayout(events, (GuiEventType.ScrollWheel, mouse, input.Scroll, 0));
        AddWithLayout(events, (GuiEventType.Repaint, mouse, Vector2.Zero, 0));
        lastMouse = mouse;
        hasLastMouse = true;

        eventsThisFrame = 0;
        if (world.HasGuiComponents())
        {
            foreach (var (type, pos, d, button) in events)
            {
                BeginEvent(type, pos, d, button);
                world.RunPhase(ComponentCallbacks.Gui);
                EndEvent();
                eventsThisFrame++;
            }
        }
        if (!input.MouseButtons[0] && !input.MouseButtons[1] && !input.MouseButtons[2])
        {
            hotControl = 0;
            windowDragId = -1;
        }
        EventsLastFrame = eventsThisFrame;
        windowsLastFrame.Clear();
        windowsLastFrame.AddRange(windowsDrawn);
        windowsDrawn.Clear();
        // GUI calls made outside the frame's events draw nowhere.
        offFrame.Clear();
        draw = offFrame;
    }

    static void AddWithLayout(List<(GuiEventType, Vector2, Vector2, int)> events, (GuiEventType type, Vector2 pos, Vector2 delta, int button) e)
    {
        events.Add((GuiEventType.Layout, e.pos, Vector2.Zero, 0));
        events.Add(e);
    }

    static void BeginEvent(GuiEventType type, Vector2 pos, Vector2 delta, int button)
    {
        evt.Type = type;
        evt.MousePosition = pos;
        evt.Delta = delta;
        evt.Button = button;
        offsets.Clear();
        clips.Clear();
        offset = Vector2.Zero;
        clip = new RectF(-1e6f, -1e6f, 2e6f, 2e6f);
        controlCounter = 0;
        GuiLayout.BeginEvent(type);
    }

    static void EndEvent()
    {
        GuiLayout.EndEvent();
        while (clips.Count > 0) PopClipInternal();
        offsets.Clear();
    }

    // ---------------- coordinates ----------------

    /// <summary>The mouse in the coordinates of the current window or area.</summary>
    public static Vector2 LocalMouse => evt.MousePosition - offset;

    internal static void PushGroup(RectF r, bool clipToIt)
    {
        offsets.Push(offset);
        offset += r.Position;
        if (clipToIt) PushClipInternal(new RectF(offset.X, offset.Y, r.Width, r.Height));
        else clips.Push((clip, false));
    }

    internal static void PopGroup()
    {
        if (offsets.Count == 0) return;
        PopClipInternal();
        offset = offsets.Pop();
    }

    internal static void PushClipInternal(RectF absolute)
    {
        bool drawn = evt.Type == GuiEventType.Repaint;
        clips.Push((clip, drawn));
        clip = clip.Intersect(absolute);
        if (drawn) draw.PushClip(clip);
    }

    internal static void PopClipInternal()
    {
        if (clips.Count == 0) return;
        var (prev, drawn) = clips.Pop();
        if (drawn) draw.PopClip();
        clip = prev;
    }

    internal static RectF ToAbsolute(RectF local) => local.Offset(offset.X, offset.Y);

    static bool MouseInside(RectF local)
    {
        var abs = ToAbsolute(local);
        return abs.Contains(evt.MousePosition) && clip.Contains(evt.MousePosition);
    }

    internal static bool Visible(RectF local) => ToAbsolute(local).Overlaps(clip);

    /// <summary>A new id for an interactive control; ids repeat in the same order in every event.</summary>
    public static int NextControlId() => ++controlCounter;

    // ---------------- drawing ----------------

    internal static void DrawBox(RectF local, GuiStyle style, bool hover, bool active)
    {
        if (evt.Type != GuiEventType.Repaint) return;
        var abs = ToAbsolute(local);
        var bg = active && style.ActiveBackground is { } a ? a : hover && style.HoverBackground is { } h ? h : style.Background;
        draw.FillRect(abs, bg);
        if (style.Border.A > 0) draw.RectOutline(abs, style.Border, 1);
    }

    internal static void DrawText(RectF local, string text, GuiStyle style, bool hover = false)
    {
        if (evt.Type != GuiEventType.Repaint || string.IsNullOrEmpty(text)) return;
        var inner = Inner(local, style);
        var lines = style.WordWrap ? TextLayout.Wrap(text, inner.Width, style.FontSize, metrics) : TextLayout.SplitLines(text);
        int count = lines?.Length ?? 1;
        float lh = metrics.LineHeight(style.FontSize);
        float total = lh * count;
        float y = style.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => inner.Y + (inner.Height - total) / 2,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => inner.YMax - total,
            _ => inner.Y,
        };
        var color = hover && style.HoverTextColor is { } hc ? hc : style.TextColor;
        for (int i = 0; i < count; i++)
        {
            var line = lines?[i] ?? text;
            var lineRect = new RectF(inner.X, y, inner.Width, lh);
            if (ToAbsolute(lineRect).Overlaps(clip) && line.Length > 0)
            {
                float w = metrics.MeasureWidth(line, style.FontSize);
                float x = style.Alignment switch
                {
                    TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => inner.X + (inner.Width - w) / 2,
                    TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => inner.XMax - w,
                    _ => inner.X,
                };
                var abs = ToAbsolute(new RectF(x, y, w, lh));
                draw.Text(new Vector2(abs.X, abs.Y + (lh - style.FontSize) / 2), line, style.FontSize, color);
            }
            y += lh;
        }
    }

    static RectF Inner(RectF r, GuiStyle s) =>
        new(r.X + s.Padding.Left, r.Y + s.Padding.Top, MathF.Max(0, r.Width - s.Padding.Horizontal), MathF.Max(0, r.Height - s.Padding.Vertical));

    /// <summary>Width and height a text needs in a style (wrapped to <paramref name="wrapWidth"/> when the style wraps).</summary>
    public static Vector2 CalcSize(string text, GuiStyle style, float wrapWidth = float.PositiveInfinity)
    {
        float lh = metrics.LineHeight(style.FontSize);
        if (string.IsNullOrEmpty(text)) return new Vector2(style.Padding.Horizontal, lh + style.Padding.Vertical);
        string[]? lines = style.WordWrap && float.IsFinite(wrapWidth)
            ? TextLayout.Wrap(text, MathF.Max(1, wrapWidth - style.Padding.Horizontal), style.FontSize, metrics)
            : TextLayout.SplitLines(text);
        float w = 0;
        if (lines == null) w = metrics.MeasureWidth(text, style.FontSize);
        else foreach (var l in lines) w = MathF.Max(w, metrics.MeasureWidth(l, style.FontSize));
        return new Vector2(w + style.Padding.Horizontal, lh * (lines?.Length ?? 1) + style.Padding.Vertical);
    }

    // ---------------- controls ----------------

    public static void Label(RectF rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.Label;
        if (evt.Type != GuiEventType.Repaint || !Visible(rect)) return;
        DrawBox(rect, style, false, false);
        DrawText(rect, text, style);
    }

    public static void Box(RectF rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.Box;
        if (evt.Type != GuiEventType.Repaint) return;
        DrawBox(rect, style, false, false);
        DrawText(rect, text, style);
    }

    /// <summary>A push button: true in the event in which it is released over the button it was pressed on.</summary>
    public static bool Button(RectF rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.Button;
        int id = NextControlId();
        switch (evt.Type)
        {
            case GuiEventType.MouseDown:
                if (evt.Button == 0 && MouseInside(rect))
                {
                    hotControl = id;
                    evt.Use();
                }
                return false;
            case GuiEventType.MouseUp:
                if (hotControl == id)
                {
                    hotControl = 0;
                    evt.Use();
                    return MouseInside(rect);
                }
                return false;
            case GuiEventType.MouseDrag:
                if (hotControl == id) evt.Use();
                return false;
            case GuiEventType.Repaint:
                if (!Visible(rect)) return false;
                bool hover = MouseInside(rect);
                DrawBox(rect, style, hover, hotControl == id && hover);
                DrawText(rect, text, style, hover);
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// A window: draws its frame and title, runs <paramref name="content"/> in window coordinates, and returns its
    /// rectangle, moved when the content called <see cref="DragWindow"/> and the user dragged it.
    /// </summary>
    public static RectF Window(int id, RectF rect, Action<int> content, string title, GuiStyle? style = null)
    {
        style ??= Skin.Window;
        NextControlId();
        if (evt.Type == GuiEventType.Repaint)
        {
            windowsDrawn.Add(ToAbsolute(rect));
            DrawBox(rect, style, false, false);
            // The title bar is the style's top padding: a strip of its own colour with the title centred in it.
            var bar = new RectF(rect.X, rect.Y, rect.Width, MathF.Min(style.Padding.Top, rect.Height));
            if (style.TitleBackground is { A: > 0 } tb) draw.FillRect(ToAbsolute(bar.Inset(1)), tb);
            var titleStyle = new GuiStyle(style)
            {
                Padding = new GuiPadding(4, 4, 0, 0), Alignment = TextAnchor.MiddleCenter, TextColor = style.TitleTextColor ?? style.TextColor,
            };
            DrawTextRaw(bar, title, titleStyle);
        }
        int prevWindow = currentWindowId;
        var prevRect = currentWindowRect;
        currentWindowId = id;
        currentWindowRect = rect;
        PushGroup(rect, true);
        try
        {
            content(id);
        }
        finally
        {
            PopGroup();
            rect = currentWindowRect;
            currentWindowId = prevWindow;
            currentWindowRect = prevRect;
        }
        // A press on the window that no control took still belongs to the window, not to what lies under it.
        if (evt.Type == GuiEventType.MouseDown && MouseInside(rect)) evt.Use();
        return rect;
    }

    static void DrawTextRaw(RectF local, string text, GuiStyle style)
    {
        var s = new GuiStyle(style) { WordWrap = false, Background = ColorF.Clear, Border = ColorF.Clear };
        DrawText(local, text, s);
    }

    /// <summary>Inside a window: a press in <paramref name="area"/> (window coordinates) that no control took starts dragging the window.</summary>
    public static void DragWindow(RectF area)
    {
        if (currentWindowId < 0) return;
        int dragId = 1_000_000 + currentWindowId;
        switch (evt.Type)
        {
            case GuiEventType.MouseDown:
                if (evt.Button == 0 && MouseInside(area) && MouseInside(new RectF(0, 0, currentWindowRect.Width, currentWindowRect.Height)))
                {
                    hotControl = dragId;
                    windowDragId = currentWindowId;
                    evt.Use();
                }
                break;
            case GuiEventType.MouseDrag:
                if (hotControl == dragId && windowDragId == currentWindowId)
                {
                    currentWindowRect = currentWindowRect.Offset(evt.Delta.X, evt.Delta.Y);
                    evt.Use();
                }
                break;
            case GuiEventType.MouseUp:
                if (hotControl == dragId)
                {
                    hotControl = 0;
                    windowDragId = -1;
                    evt.Use();
                }
                break;
        }
    }

    /// <summary>
    /// Whether a window of the last frame's GUI lies under a point (window coordinates). The GUI is drawn over the
    /// retained UI, so a press there belongs to the GUI and the UI leaves it alone.
    /// </summary>
    internal static bool WindowAt(Vector2 point)
    {
        foreach (var r in windowsLastFrame)
            if (r.Contains(point)) return true;
        return false;
    }

    internal static void SetHot(int id) => hotControl = id;
    internal static void ClearHot(int id)
    {
        if (hotControl == id) hotControl = 0;
    }

    internal static bool MouseInsideLocal(RectF r) => MouseInside(r);
    internal static DrawList Draw => draw;
    internal static RectF AbsoluteClip => clip;
}
