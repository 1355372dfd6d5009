namespace Engine;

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
