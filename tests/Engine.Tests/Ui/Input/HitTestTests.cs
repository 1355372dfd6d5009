/*
 * Lays out small windows and checks which node a press reaches and whether it counts as a click.
 * Recorded makes buttons that append their name to clicked, so the list shows both who was hit and
 * in what order. Input arrives in two ways: Click, Drag and the Backend imitate a pointer or
 * finger over frames, while Root.Press addresses a node by path and returns the reason when
 * nothing was pressed. Tests run a frame after building their windows and before sending input.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui.Input;

/// <summary>Which node a press lands on and when it is a click: sorting orders, visibility, cover, and the programmatic press.</summary>
public sealed class HitTestTests : UiTest
{
    /// <summary>
    /// xUnit creates an instance per test, so the list starts empty each time.
    /// </summary>
    readonly List<string> clicked = new();

    UiButton Recorded(string name, float x, float y, float w, float h) => Button(name, x, y, w, h, () => clicked.Add(name));

    [Fact]
    public void The_higher_sorting_order_gets_the_click_where_buttons_overlap_whatever_the_order_of_adding()
    {
        // high spans x 100-300 and y 100-200, low x 150-350 and y 120-220, so (200, 150) lies in
        // both. high is added first, so its win must come from its sorting order and not from
        // being added last.
        var high = Recorded("high", 100, 100, 200, 100);
        high.SortingOrder = 5;
        var low = Recorded("low", 150, 120, 200, 100);
        Window("w", 0, high, low);
        Frames(1);

        Click(new Vector2(200, 150));
        Assert.Equal(new[] { "high" }, clicked);
        Assert.Same(high, Root.HitTest(new Vector2(200, 150)));
        // Where only the lower one lies, it gets the click.
        Click(new Vector2(320, 210));
        Assert.Equal(new[] { "high", "low" }, clicked);
        // Raising the other one's order changes the answer at once.
        low.SortingOrder = 9;
        Click(new Vector2(200, 150));
        Assert.Equal("low", clicked[^1]);
    }

    [Fact]
    public void A_window_of_higher_sorting_order_covers_the_windows_under_it()
    {
        // The popup is added first but has the higher order, 20 against 10. Its mask has no click
        // action and still stops the click at (100, 100) from reaching the button below.
        Window("popup", 20, Box("mask", 0, 0, 1280, 720, new ColorF(0, 0, 0, 0.5f)), Recorded("confirm", 500, 300, 200, 80));
        Window("loading", 10, Recorded("under", 0, 0, 1280, 720));
        Frames(1);

        Click(new Vector2(100, 100));
        Click(new Vector2(600, 340));
        Assert.Equal(new[] { "confirm" }, clicked);
        // A covered press runs no action, so the list grows by just the one entry from the press
        // on confirm.
        Assert.Equal(UiPressResult.Covered, Root.Press("loading/under"));
        Assert.Equal(UiPressResult.Pressed, Root.Press("popup/confirm"));
        Assert.Equal(new[] { "confirm", "confirm" }, clicked);
    }

    public static TheoryData<string> Hiders => new() { "button", "parent", "root" };

    [Theory]
    [MemberData(nameof(Hiders))]
    public void Hidden_nodes_take_no_clicks_and_what_lies_under_them_does(string hide)
    {
        // Both buttons fill the same area and front has the higher order, so under can be clicked
        // only once top is hidden, by its own flag or its window's. Hiding the root hides under as
        // well.
        var under = Recorded("under", 0, 0, 400, 400);
        Window("back", 0, under);
        var top = Recorded("top", 0, 0, 400, 400);
        var front = Window("front", 1, top);
        Frames(1);
        switch (hide)
        {
            case "button": top.Visible = false; break;
            case "parent": front.Visible = false; break;
            case "root": Root.Visible = false; break;
        }

        Click(new Vector2(50, 50));
        Assert.Equal(UiPressResult.Hidden, Root.Press("front/top"));
        // The list is compared before the last Press, because a successful press on under would
        // add a second entry.
        Assert.Equal(hide == "root" ? Array.Empty<string>() : new[] { "under" }, clicked);
        Assert.Equal(hide == "root" ? UiPressResult.Hidden : UiPressResult.Pressed, Root.Press("back/under"));
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_on_the_same_button_and_reaches_it_through_its_children()
    {
        var button = Recorded("btn", 100, 100, 200, 100);
        // The box covers the whole button, so the pointer meets this child first and the press has
        // to carry through to the button.
        button.AddChild(Box("look", 0, 0, 200, 100));
        Window("w", 0, button, Recorded("other", 400, 100, 200, 100));
        Frames(1);

        // One drag leaves btn for other and one goes back; in each, press and release fall on
        // different buttons, so neither is clicked.
        Drag(new Vector2(150, 150), new Vector2(450, 150));
        Drag(new Vector2(450, 150), new Vector2(150, 150));
        Assert.Empty(clicked);

        Backend.SetMouse(new Vector2(150, 150), true);
        Frames(1);
        Assert.True(button.IsDown);
        // Sliding off with the mouse held releases the button's pressed look but not its claim:
        // coming back and letting go still clicks. The release at (160, 160) shows that the exact
        // starting point does not matter.
        Backend.SetMouse(new Vector2(450, 150), true);
        Frames(1);
        Assert.False(button.IsDown);
        Backend.SetMouse(new Vector2(160, 160), true);
        Frames(1);
        Backend.SetMouse(new Vector2(160, 160), false);
        Frames(1);
        Assert.Equal(new[] { "btn" }, clicked);
        Assert.False(button.IsDown);
    }

    [Fact]
    public void A_finger_clicks_like_the_mouse()
    {
        Window("w", 0, Recorded("btn", 100, 100, 200, 100));
        Frames(1);
        // Touch positions come from the platform in window coordinates and reach the UI through the engine's input.
        Backend.Input.MousePresent = false;
        Backend.Input.TouchSupported = true;
        Backend.Input.Touches.Add((3, new Vector2(150, 150)));
        Frames(2);
        // Taking the touch out of the list is the finger lifting, which completes the click in the
        // next frame.
        Backend.Input.Touches.Clear();
        Frames(1);
        Assert.Equal(new[] { "btn" }, clicked);
    }

    [Fact]
    public void A_click_action_on_a_component_takes_clicks_on_its_children_and_the_nearest_action_wins()
    {
        // item covers x 0-300 and y 0-60, with inner at x 200-240 and y 10-50. So (50, 30) hits bg
        // and falls to item's action, (210, 20) runs inner's action alone, and (600, 600) misses
        // item and reaches the mask.
        var item = new UiComponent("item") { OnClick = () => clicked.Add("item") };
        item.SetSize(300, 60);
        item.AddChild(Box("bg", 0, 0, 300, 60));
        var inner = item.AddChild(Box("inner", 200, 10, 40, 40));
        inner.OnClick = () => clicked.Add("inner");
        var mask = Box("mask", 0, 0, 1280, 720);
        mask.OnClick = () => clicked.Add("mask");
        Window("w", 0, mask, item);
        Frames(1);

        Click(new Vector2(50, 30));
        Click(new Vector2(210, 20));
        Click(new Vector2(600, 600));
        Assert.Equal(new[] { "item", "inner", "mask" }, clicked);
        // Text takes no clicks: a press on a label goes to what lies under it.
        var label = item.AddChild(new UiText("label") { Text = "Region" });
        label.SetSize(300, 60);
        Click(new Vector2(50, 30));
        Assert.Equal("item", clicked[^1]);
    }

    [Fact]
    public void The_programmatic_press_finds_nodes_by_path_and_says_why_it_did_not_press()
    {
        var panel = new UiComponent("bgpanel");
        panel.SetSize(600, 400);
        panel.AddChild(new UiText("title") { Text = "Tip" });
        var confirm = panel.AddChild(Recorded("confirmBtn", 10, 10, 100, 40));
        // With no width or height the button has no area to press, which counts as hidden although
        // its Visible flag was not touched.
        var ghost = panel.AddChild(Recorded("ghost", 300, 10, 0, 0));
        Window("ConfirmWindow", 20, panel);
        Frames(1);

        Assert.Equal(UiPressResult.Pressed, Root.Press("ConfirmWindow/bgpanel/confirmBtn"));
        Assert.Equal(UiPressResult.NotFound, Root.Press("ConfirmWindow/cancelBtn"));
        // The title exists but has no such child, so the path fails as a whole; the title itself
        // is found and merely has no action.
        Assert.Equal(UiPressResult.NotFound, Root.Press("ConfirmWindow/bgpanel/title/deeper"));
        Assert.Equal(UiPressResult.NoAction, Root.Press("ConfirmWindow/bgpanel/title"));
        Assert.Equal(UiPressResult.Hidden, Root.Press("ConfirmWindow/bgpanel/ghost"));
        // At x -500 and 100 wide, the button ends at -400, off the screen. Press reports it as
        // hidden, while Find below still returns it.
        confirm.SetPosition(-500, 10);
        Assert.Equal(UiPressResult.Hidden, Root.Press("ConfirmWindow/bgpanel/confirmBtn"));
        Assert.Equal(new[] { "confirmBtn" }, clicked);
        Assert.Same(confirm, Root.Find("ConfirmWindow/bgpanel/confirmBtn"));
        Assert.Same(ghost, panel.Find("ghost"));
    }

    [Fact]
    public void An_exception_in_a_click_action_is_logged_and_the_frame_goes_on()
    {
        // The failing button is clicked first, so the entry from good proves that input still
        // works after the exception.
        Window("w", 0, Button("bad", 0, 0, 100, 100, () => throw new InvalidOperationException("boom")), Recorded("good", 200, 0, 100, 100));
        Frames(1);
        Click(new Vector2(50, 50));
        Click(new Vector2(250, 50));
        Assert.Contains(Logged, m => m.type == LogType.Exception && m.text.Contains("boom"));
        Assert.Equal(new[] { "good" }, clicked);
    }

    [Fact]
    public void A_press_on_a_window_of_the_debug_gui_is_left_to_the_gui()
    {
        Window("w", 0, Recorded("under", 0, 0, 1280, 720));
        var o = new SceneObject("console");
        o.AddComponent<GuiWindow>();
        // The debug window exists only through OnGui calls, so frames must run before the first
        // click.
        Frames(2);
        // (50, 50) lies inside the 300 by 200 debug window and (600, 600) outside it; under fills
        // the whole root, so a single entry means the first click was held back.
        Click(new Vector2(50, 50));
        Click(new Vector2(600, 600));
        Assert.Equal(new[] { "under" }, clicked);
    }

    sealed class GuiWindow : Component
    {
        protected override void OnGui() => Gui.Window(1, new RectF(0, 0, 300, 200), _ => { }, "console");
    }
}
