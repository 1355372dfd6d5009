using System.Numerics;
using Engine.Tests.Ui.Packages;
using Engine.Ui;

namespace Engine.Tests.Ui.Nodes;

/// <summary>Lists: items from a component by name, the item renderer, scrolling by wheel, drag and code, and clicks on items.</summary>
public sealed class ListTests : UiTest
{
    readonly List<string> asked = new();

    (UiComponent window, UiList list) LanguageWindow(int items)
    {
        SamplePackage.Add(DataDir, asked);
        var window = UiPackage.CreateObject("Common", "SelectLanguageWindow")!;
        Root.AddChild(window);
        var list = window.Find<UiList>("list")!;
        list.ItemRenderer = (i, item) => item.Find<UiText>("title")!.Text = "language " + i;
        list.NumItems = items;
        return (window, list);
    }

    [Fact]
    public void Items_are_made_from_the_item_component_rendered_and_stacked_with_the_gap()
    {
        var (_, list) = LanguageWindow(3);
        Assert.Equal(3, list.NumItems);
        Assert.Equal(new[] { "language 0", "language 1", "language 2" }, list.Children.Select(c => ((UiComponent)c).Find<UiText>("title")!.Text));
        Assert.Equal(new[] { 0f, 60f, 120f }, list.Children.Select(c => c.Y));
        Assert.Equal(170, list.ContentHeight);
        Assert.Equal(0, list.MaxScrollY);

        // Fewer items keep the first ones; the renderer runs for every item again.
        int renders = 0;
        list.ItemRenderer = (_, _) => renders++;
        var first = list.GetChildAt(0);
        list.NumItems = 2;
        Assert.Same(first, list.GetChildAt(0));
        Assert.Equal(2, renders);
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_a_list_and_a_drag_is_no_click()
    {
        var (_, list) = LanguageWindow(10);
        int clicks = 0;
        foreach (var item in list.Children) item.OnClick = () => clicks++;
        Frames(1);
        // 10 items of 50 with gaps of 10 in a list 300 high.
        Assert.Equal(590, list.ContentHeight);
        Assert.Equal(290, list.MaxScrollY);
        var inside = list.ScreenRect.Center;

        Backend.Input.MousePosition = inside;
        Backend.Input.Scroll = new Vector2(0, -1);
        Frames(1);
        Assert.Equal(UiInputWheelStep, list.ScrollY);

        Drag(inside, inside - new Vector2(0, 100), steps: 4);
        Assert.Equal(UiInputWheelStep + 100, list.ScrollY, 3);
        Assert.Equal(0, clicks);
        Assert.Equal(-list.ScrollY, list.GetChildAt(0).Y, 3);

        // Scrolling stops at the end, and a still press and release is a click on the item under it.
        list.ScrollY = 1000;
        Assert.Equal(290, list.ScrollY);
        Click(inside);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Items_scrolled_out_of_the_list_are_cut_off_and_take_no_press()
    {
        var (window, list) = LanguageWindow(10);
        Frames(1);
        list.GetChildAt(9).Name = "last";
        int pressed = 0;
        ((UiComponent)list.GetChildAt(9)).Find("selectBtn")!.OnClick = () => pressed++;
        Assert.Equal(UiPressResult.Hidden, Root.Press("SelectLanguageWindow/list/last/selectBtn"));
        list.ScrollToView(9);
        Assert.Equal(290, list.ScrollY);
        Assert.Equal(UiPressResult.Pressed, Root.Press("SelectLanguageWindow/list/last/selectBtn"));
        Assert.Equal(1, pressed);
        // What a list cuts off is not drawn either: only items that overlap it are.
        Frames(1);
        var clips = UiDrawn.Where(c => c.Kind == DrawKind.PushClip).Select(c => c.Rect).ToArray();
        Assert.Contains(list.ScreenRect, clips);
        Assert.Equal(5, UiDrawn.Count(c => c.Kind == DrawKind.Text && c.Text!.StartsWith("language", StringComparison.Ordinal)));
        Assert.NotNull(window);
    }

    [Fact]
    public void A_list_whose_item_component_is_missing_makes_no_items_and_says_so()
    {
        var (_, list) = LanguageWindow(0);
        list.ItemComponent = "Nowhere/Item";
        list.NumItems = 3;
        Assert.Equal(0, list.NumItems);
        Assert.Contains(Errors, e => e.Contains("Nowhere/Item"));
    }

    const float UiInputWheelStep = 40;
}
