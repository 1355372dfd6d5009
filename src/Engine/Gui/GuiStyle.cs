namespace Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Inner spacing of a box, in pixels.</summary>
public struct GuiPadding
{
    public float Left, Right, Top, Bottom;

    public GuiPadding(float all) => Left = Right = Top = Bottom = all;

    public GuiPadding(float left, float right, float top, float bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>How a GUI element looks and how it asks the layout for room. Copy it to change it.</summary>
public sealed class GuiStyle
{
    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        Name = other.Name;
        FontSize = other.FontSize;
        WordWrap = other.WordWrap;
        TextColor = other.TextColor;
        HoverTextColor = other.HoverTextColor;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        Border = other.Border;
        Alignment = other.Alignment;
        Padding = other.Padding;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        StretchWidth = other.StretchWidth;
        StretchHeight = other.StretchHeight;
        TitleBackground = other.TitleBackground;
        TitleTextColor = other.TitleTextColor;
    }

    public string Name { get; set; } = "";
    public float FontSize { get; set; } = 14;
    public bool WordWrap { get; set; }
    public ColorF TextColor { get; set; } = ColorF.White;
    public ColorF? HoverTextColor { get; set; }
    public ColorF Background { get; set; } = ColorF.Clear;
    public ColorF? HoverBackground { get; set; }
    public ColorF? ActiveBackground { get; set; }
    public ColorF Border { get; set; } = ColorF.Clear;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public GuiPadding Padding { get; set; }
    /// <summary>Width the element always takes; 0 lets the layout decide.</summary>
    public float FixedWidth { get; set; }
    public float FixedHeight { get; set; }
    /// <summary>Whether the element takes the width its group offers.</summary>
    public bool StretchWidth { get; set; }
    public bool StretchHeight { get; set; }
    /// <summary>For windows: the colour of the title bar (the top padding) and of its text.</summary>
    public ColorF? TitleBackground { get; set; }
    public ColorF? TitleTextColor { get; set; }
}

/// <summary>The styles the GUI draws with by default.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; set; } = new() { Name = "label", FontSize = 14, Padding = new GuiPadding(2) };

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

    public GuiStyle VerticalScrollbarThumb { get; set; } = new()
    {
        Name = "verticalscrollbarthumb", FixedWidth = 14, Background = new ColorF(0.55f, 0.57f, 0.62f, 1f),
        HoverBackground = new ColorF(0.7f, 0.72f, 0.78f, 1f), ActiveBackground = new ColorF(0.82f, 0.85f, 0.92f, 1f),
    };

    public GuiStyle ScrollView { get; set; } = new() { Name = "scrollview", StretchWidth = true, StretchHeight = true };
}
