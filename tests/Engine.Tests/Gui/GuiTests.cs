using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// The immediate-mode GUI on the headless backend: layout, controls, windows and the events of a frame. The headless
/// metrics make Latin letters 0.55 and CJK characters 1.0 font size wide, and a line 1.25 font sizes high.
/// </summary>
public sealed class GuiTests : HeadlessTest
{
    readonly GuiProbe probe;

    public GuiTests() => probe = new SceneObject("gui").AddComponent<GuiProbe>();

    void Frame() => Frames(1);

    static bool Repaint => Gui.CurrentEvent.Type == GuiEventType.Repaint;

    /// <summary>Runs one frame of <paramref name="draw"/> and returns the rectangles it recorded in the repaint event.</summary>
    List<RectF> Layout(Action<List<RectF>> draw)
    {
        var rects = new List<RectF>();
        probe.Draw = () =>
        {
            var got = new List<RectF>();
            draw(got);
            if (Repaint) rects = got;
        };
        Frame();
        return rects;
    }

    static void Record(List<RectF> into) => into.Add(GuiLayout.LastRect);

    // ---------------- layout ----------------

    static readonly GuiStyle Plain = new() { FontSize = 16, Padding = new GuiPadding(8, 8, 4, 4), Alignment = TextAnchor.MiddleCenter };
    static readonly GuiStyle Stretchy = new(Plain) { StretchWidth = true };

    public static TheoryData<string> LayoutCaseNames => new(LayoutCases.Keys);

    static readonly Dictionary<string, (Action<List<RectF>> draw, RectF[] expected)> LayoutCases = new()
    {
        // Two stretching buttons share the row; a gap of 2 between them.
        ["horizontal: stretching buttons share the width"] = (r =>
        {
            GuiLayout.BeginArea(new RectF(0, 0, 300, 200));
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("A", Stretchy, GuiOption.MinWidth(60)); Record(r);
            GuiLayout.Button("B", Stretchy, GuiOption.MinWidth(60)); Record(r);
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
        }, [new(0, 0, 149, 28), new(151, 0, 149, 28)]),

        // A fixed width is kept; the expanding neighbour takes the rest.
        ["horizontal: fixed width beside an expanding one"] = (r =>
        {
            GuiLayout.BeginArea(new RectF(0, 0, 300, 200));
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("A", Stretchy, GuiOption.Width(50)); Record(r);
            GuiLayout.Button("B", Stretchy); Record(r);
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
        }, [new(0, 0, 50, 28), new(52, 0, 248, 28)]),

        // The console's lower row: a capped button, a fixed space, two buttons that split what is left.
        ["horizontal: max width and space"] = (r =>
        {
            GuiLayout.BeginArea(new RectF(0, 0, 400, 200));
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("Save", Stretchy, GuiOption.MaxWidth(80), GuiOption.MinHeight(60)); Record(r);
            GuiLayout.Space(50);
            GuiLayout.Button("Up", Stretchy, GuiOption.MinWidth(60), GuiOption.MinHeight(60)); Record(r);
            GuiLayout.Button("Down", Stretchy, GuiOption.MinWidth(60), GuiOption.MinHeight(60)); Record(r);
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
        }, [new(0, 0, 80, 60), new(134, 0, 132, 60), new(268, 0, 132, 60)]),

        // Too wide for the row: elements that can give shrink, so the row ends at the area's edge.
        ["horizontal: an overfull row shrinks its labels"] = (r =>
        {
            GuiLayout.BeginArea(new RectF(0, 0, 102, 200));
            GuiLayout.BeginHorizontal();
            for (int i = 0; i < 3; i++) { GuiLayout.Label("abcdefgh", new GuiStyle { FontSize = 20 }); Record(r); }
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
        }, [new(0, 0, 32.666668f, 25), new(34.666668f, 0, 32.666668f, 25), new(69.333336f, 0, 32.666668f, 25)]),

        // Vertical: a fixed-height button, a flexible space, and a button pushed to the bottom.
        ["vertical: flexible space pushes to the bottom"] = (r =>
        {
            GuiLayout.BeginArea(new RectF(0, 0, 300, 200));
            GuiLayout.Button("Top", Plain, GuiOption.MinHeight(60)); Record(r);
            GuiLayout.FlexibleSpace();
            GuiLayout.Button("Bottom", Plain, GuiOption.Height(30), GuiOption.Width(100)); Record(r);
            GuiLayout.EndArea();
        }, [new(0, 0, 42.4f, 60), new(0, 170, 100, 30)]),

        // A vertical group inside a horizontal one: widths from the row, heights stacked.
        ["nested: vertical group in a row"] = (r =>
        {
            GuiLayout.BeginArea(new RectF(0, 0, 300, 200));
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("L", Plain, GuiOption.Width(100), GuiOption.Height(50)); Record(r);
            GuiLayout.BeginVertical();
            GuiLayout.Button("R1", Stretchy, GuiOption.Height(20)); Record(r);
            GuiLayout.Button("R2", Stretchy, GuiOption.Height(20)); Record(r);
            GuiLayout.EndVertical();
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
        }, [new(0, 0, 100, 50), new(102, 0, 198, 20), new(102, 22, 198, 20)]),

        // Expanding is switched off by the option: the button keeps its own width.
        ["vertical: expand width off"] = (r =>
        {
            GuiLayout.BeginArea(new RectF(0, 0, 300, 200));
            GuiLayout.Button("Wide?", Stretchy, GuiOption.ExpandWidth(false)); Record(r);
            GuiLayout.Button("Wide!", Stretchy); Record(r);
            GuiLayout.EndArea();
        }, [new(0, 0, 60, 28), new(0, 30, 300, 28)]),
    };

    [Theory]
    [MemberData(nameof(LayoutCaseNames))]
    public void Layout_places_elements(string name)
    {
        var (draw, expected) = LayoutCases[name];
        var got = Layout(draw);
        Assert.Equal(expected.Length, got.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var (e, g) = (expected[i], got[i]);
            Assert.True(MathF.Abs(e.X - g.X) < 0.01f && MathF.Abs(e.Y - g.Y) < 0.01f && MathF.Abs(e.Width - g.Width) < 0.01f && MathF.Abs(e.Height - g.Height) < 0.01f,
                $"{name}, element {i}: expected {e}, got {g}");
        }
    }

    public static TheoryData<string, float, int> WrapCases => new()
    {
        { "aaaa bbbb cccc dddd", 100, 2 },       // two words (8.9 letters) fit in 96 px, so two lines
        { "aaaa bbbb", 200, 1 },                 // fits on one line
        { "一二三四五六七八九十", 100, 2 },        // 18 px each: five to a 96 px line
        { "abcdefghijklmnopqrstuvwxyz", 100, 3 }, // one long word is broken where it must be
        { "first\nsecond", 200, 2 },             // explicit line breaks count
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void A_wrapped_label_is_as_tall_as_its_lines(string text, float width, int lines)
    {
        var style = new GuiStyle { FontSize = 18, WordWrap = true, Padding = new GuiPadding(2) };
        var got = Layout(r =>
        {
            GuiLayout.BeginArea(new RectF(0, 0, width, 400));
            GuiLayout.Label(text, style); Record(r);
            GuiLayout.Label("next", style); Record(r);
            GuiLayout.EndArea();
        });
        float height = lines * 18 * 1.25f + 4;
        Assert.Equal(height, got[0].Height, 3);
        Assert.Equal(height + GuiLayout.Spacing, got[1].Y, 3);
        // What is drawn is what was measured: one text command per line.
        Assert.Equal(lines + 1, Backend.LastFrame!.Gui.Commands.Count(c => c.Kind == DrawKind.Text));
    }

    // ---------------- scroll view ----------------

    static readonly GuiStyle BarStyle = new() { FixedWidth = 20, Background = ColorF.FromBytes(1, 2, 3) };

    /// <summary>A 200×100 scroll view holding <paramref name="labels"/> 20 px labels; returns the position it gave back.</summary>
    Vector2 ScrollFrame(Vector2 asked, int labels)
    {
        var style = new GuiStyle { FontSize = 16, Padding = new GuiPadding(0) };
        Vector2 result = default, state = asked;
        probe.Draw = () =>
        {
            GuiLayout.BeginArea(new RectF(0, 0, 200, 100));
            // Fed back in every event, as callers keep their scroll position.
            var p = state = GuiLayout.BeginScrollView(state, null, BarStyle);
            for (int i = 0; i < labels; i++) GuiLayout.Label("line " + i, style);
            GuiLayout.EndScrollView();
            GuiLayout.EndArea();
            if (Repaint) result = p;
        };
        Frame();
        return result;
    }

    bool BarDrawn => Backend.LastFrame!.Gui.Commands.Any(c => c.Kind == DrawKind.FillRect && c.Color.Equals(BarStyle.Background));

    public static TheoryData<float, int, float, bool> ScrollCases => new()
    {
        // labels are 20 high with 2 between: 10 labels are 218 high, 4 labels 86 (fits in 100)
        { 0, 4, 0, false },
        { 50, 4, 0, false },               // nothing to scroll: clamped to 0, no bar
        { 2147483648f, 10, 118, true },    // "to the end": clamped to content minus view
        { 60, 10, 60, true },
        { -30, 10, 0, true },
        { float.NaN, 10, 0, true },
    };

    [Theory]
    [MemberData(nameof(ScrollCases))]
    public void Scroll_view_clamps_and_shows_its_bar_only_for_taller_content(float asked, int labels, float expected, bool bar)
    {
        Assert.Equal(expected, ScrollFrame(new Vector2(0, asked), labels).Y, 3);
        Assert.Equal(bar, BarDrawn);
    }

    [Fact]
    public void Scroll_view_content_is_clipped_to_the_view()
    {
        ScrollFrame(new Vector2(0, 30), 10);
        var cmds = Backend.LastFrame!.Gui.Commands;
        var clip = cmds.Last(c => c.Kind == DrawKind.PushClip).Rect;
        // The view loses the bar's width to it; the labels drawn are those overlapping the view only.
        Assert.Equal(new RectF(0, 0, 180, 100), clip);
        var texts = cmds.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
        Assert.Equal(Enumerable.Range(1, 5).Select(i => "line " + i), texts);
    }

    [Fact]
    public void The_wheel_scrolls_by_steps_and_stops_at_the_end()
    {
        var pos = new Vector2(0, 0);
        Backend.SetMouse(new Vector2(50, 50), false);
        for (int i = 0; i < 5; i++)
        {
            Backend.Input.Scroll = new Vector2(0, -1); // towards the user: down the list
            pos = ScrollFrame(pos, 10);
        }
        Assert.Equal(118, pos.Y, 3);
        Backend.Input.Scroll = new Vector2(0, 1);
        Assert.Equal(78, ScrollFrame(pos, 10).Y, 3);
    }

    // ---------------- buttons and windows ----------------

    int clicks;

    void ButtonFrame(Vector2 mouse, bool held)
    {
        Backend.SetMouse(mouse, held);
        probe.Draw = () =>
        {
            if (Gui.Button(new RectF(100, 100, 80, 40), "OK")) clicks++;
        };
        Frame();
    }

    public static TheoryData<string, float, float, int> ClickCases => new()
    {
        { "press and release inside", 120, 120, 1 },
        { "press inside, release outside", 120, 300, 0 },
        { "press outside, release inside", 300, 120, 0 },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void A_button_clicks_only_on_press_and_release_inside_it(string name, float pressY, float releaseY, int expected)
    {
        ButtonFrame(new Vector2(120, pressY), false);
        ButtonFrame(new Vector2(120, pressY), true);
        ButtonFrame(new Vector2(120, releaseY), true);
        ButtonFrame(new Vector2(120, releaseY), false);
        ButtonFrame(new Vector2(120, releaseY), false);
        Assert.True(expected == clicks, $"{name}: {clicks} clicks");
    }

    [Fact]
    public void A_window_is_dragged_by_its_drag_area_only()
    {
        var rect = new RectF(10, 10, 200, 150);
        void WindowFrame(Vector2 mouse, bool held)
        {
            Backend.SetMouse(mouse, held);
            probe.Draw = () => rect = Gui.Window(0, rect, _ => Gui.DragWindow(new RectF(0, 0, 200, 20)), "title");
            Frame();
        }

        // Grabbed by the title strip: follows the mouse until released.
        WindowFrame(new Vector2(50, 15), false);
        WindowFrame(new Vector2(50, 15), true);
        WindowFrame(new Vector2(70, 35), true);
        WindowFrame(new Vector2(80, 45), true);
        WindowFrame(new Vector2(80, 45), false);
        WindowFrame(new Vector2(120, 95), false);
        Assert.Equal(new RectF(40, 40, 200, 150), rect);

        // A press in the body, outside the drag area, does not move it.
        WindowFrame(new Vector2(100, 150), true);
        WindowFrame(new Vector2(150, 190), true);
        WindowFrame(new Vector2(150, 190), false);
        Assert.Equal(new RectF(40, 40, 200, 150), rect);
    }

    // ---------------- events of a frame ----------------

    public static TheoryData<string, GuiEventType[]> EventCases => new()
    {
        { "idle", [GuiEventType.Layout, GuiEventType.Repaint] },
        { "press", [GuiEventType.Layout, GuiEventType.MouseDown, GuiEventType.Layout, GuiEventType.Repaint] },
        { "press and wheel", [GuiEventType.Layout, GuiEventType.MouseDown, GuiEventType.Layout, GuiEventType.ScrollWheel, GuiEventType.Layout, GuiEventType.Repaint] },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void Each_input_event_and_the_repaint_follow_a_layout(string input, GuiEventType[] expected)
    {
        var seen = new List<GuiEventType>();
        probe.Draw = () => seen.Add(Gui.CurrentEvent.Type);
        Frame();
        seen.Clear();
        Backend.SetMouse(new Vector2(5, 5), input != "idle");
        if (input.Contains("wheel")) Backend.Input.Scroll = new Vector2(0, 1);
        Frame();
        Assert.Equal(expected, seen);
        Assert.Equal(expected.Length, Gui.EventsLastFrame);
    }

    [Fact]
    public void What_a_click_opens_is_laid_out_and_drawn_in_the_same_frame()
    {
        bool open = false;
        probe.Draw = () =>
        {
            GuiLayout.BeginArea(new RectF(0, 0, 300, 300));
            if (GuiLayout.Button("Open")) open = true;
            if (open) GuiLayout.Label("opened content");
            GuiLayout.EndArea();
        };
        Backend.SetMouse(new Vector2(10, 10), true);
        Frame();
        Backend.SetMouse(new Vector2(10, 10), false);
        Frame();
        Assert.True(open);
        var label = Backend.LastFrame!.Gui.Commands.Single(c => c.Kind == DrawKind.Text && c.Text == "opened content");
        Assert.True(label.A.Y > 20, $"label drawn at {label.A}, not below the button");
    }

    [Fact]
    public void A_list_that_loses_its_head_between_events_still_draws_each_entry_in_its_own_place()
    {
        // Entries alternate between one and three lines; the list drops its oldest entry in every GUI event, as the
        // console trims its log after a burst.
        var style = new GuiStyle { FontSize = 16, WordWrap = true, Padding = new GuiPadding(0) };
        var entries = Enumerable.Range(0, 40).Select(i => i % 2 == 0 ? $"short {i}" : $"long {i}\nsecond line\nthird line").ToList();
        probe.Draw = () =>
        {
            entries.RemoveAt(0);
            GuiLayout.BeginArea(new RectF(0, 0, 400, 2000));
            foreach (var e in entries) GuiLayout.Label(e, style);
            GuiLayout.EndArea();
        };
        Frame();
        var firstLines = Backend.LastFrame!.Gui.Commands.Where(c => c.Kind == DrawKind.Text && (c.Text!.StartsWith("short") || c.Text.StartsWith("long"))).ToList();
        Assert.NotEmpty(firstLines);
        float lh = 16 * 1.25f;
        for (int i = 1; i < firstLines.Count; i++)
        {
            var prev = firstLines[i - 1];
            float prevHeight = prev.Text!.StartsWith("long") ? 3 * lh : lh;
            Assert.True(MathF.Abs(firstLines[i].A.Y - prev.A.Y - prevHeight - GuiLayout.Spacing) < 0.01f,
                $"'{firstLines[i].Text}' drawn at {firstLines[i].A.Y}, right after '{prev.Text}' at {prev.A.Y}");
        }
    }
}
