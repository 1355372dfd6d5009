/*
 * Holds one replaceable style per kind of element, which the layout calls read when the caller
 * passes none. Styles are shared objects, so changing a property here affects everything drawn
 * with that style afterwards; copy the style first to vary a single element.
 */
namespace Engine;

/// <summary>The styles the GUI draws with by default.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; set; } = new() { Name = "label", FontSize = 14, Padding = new GuiPadding(2) };

    /// <summary>
    /// StretchWidth makes a layout button fill the width its group offers, while its text size
    /// stays the minimum.
    /// </summary>
    public GuiStyle Button { get; set; } = new()
    {
        Name = "button", FontSize = 16, Alignment = TextAnchor.MiddleCenter, StretchWidth = true,
        Background = new ColorF(0.25f, 0.27f, 0.31f, 0.95f), HoverBackground = new ColorF(0.33f, 0.36f, 0.41f, 0.95f),
        ActiveBackground = new ColorF(0.2f, 0.34f, 0.55f, 1f), Border = new ColorF(0.55f, 0.58f, 0.62f, 1f),
        Padding = new GuiPadding(8, 8, 4, 4),
    };

    public GuiStyle Box { get; set; } = new()
    {
        Name = "box", Alignment = TextAnchor.UpperCenter, Background = new ColorF(0.1f, 0.1f, 0.12f, 0.8f),
        Border = new ColorF(0.4f, 0.4f, 0.45f, 1f), Padding = new GuiPadding(4),
    };

    /// <summary>
    /// The top padding of 19 is also the height of the title bar, so changing it resizes both.
    /// </summary>
    public GuiStyle Window { get; set; } = new()
    {
        Name = "window", FontSize = 14, Alignment = TextAnchor.UpperCenter, Background = new ColorF(0.06f, 0.07f, 0.09f, 0.88f),
        Border = new ColorF(0.5f, 0.52f, 0.58f, 1f), Padding = new GuiPadding(6, 6, 19, 6),
        TitleBackground = new ColorF(0.16f, 0.18f, 0.23f, 1f), TitleTextColor = new ColorF(0.86f, 0.88f, 0.92f, 1f),
    };

    public GuiStyle VerticalScrollbar { get; set; } = new()
    {
        Name = "verticalscrollbar", FixedWidth = 14, StretchHeight = true, Background = new ColorF(0.15f, 0.16f, 0.18f, 0.9f),
    };

    /// <summary>
    /// As wide as the bar, so it fills it; a smaller FixedWidth is centred in the bar, a larger one
    /// is cut to the bar's width.
    /// </summary>
    public GuiStyle VerticalScrollbarThumb { get; set; } = new()
    {
        Name = "verticalscrollbarthumb", FixedWidth = 14, Background = new ColorF(0.55f, 0.57f, 0.62f, 1f),
        HoverBackground = new ColorF(0.7f, 0.72f, 0.78f, 1f), ActiveBackground = new ColorF(0.82f, 0.85f, 0.92f, 1f),
    };

    public GuiStyle ScrollView { get; set; } = new() { Name = "scrollview", StretchWidth = true, StretchHeight = true };
}
