namespace Engine.Ui;

/// <summary>
/// One node of a component as a UI package stores it (docs/ui-toolkit.md): what <see cref="UiPackage"/> builds a
/// node from. Fields a kind does not use are ignored (and not stored).
/// </summary>
public sealed class UiNodeDef
{
    public UiNodeKind Kind { get; set; } = UiNodeKind.Component;
    public string Name { get; set; } = "";
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
    public float PivotX { get; set; }
    public float PivotY { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;
    public float Alpha { get; set; } = 1;
    public bool Visible { get; set; } = true;

    /// <summary>Whether it takes clicks; null is the kind's default (text fields do not, everything else does).</summary>
    public bool? Touchable { get; set; }

    public int SortingOrder { get; set; }
    public UiRelation Relation { get; set; }

    /// <summary>Components: children outside it are cut off. Lists always clip.</summary>
    public bool Clip { get; set; }

    /// <summary>Components: its own rectangle takes clicks. Buttons and lists always do.</summary>
    public bool Opaque { get; set; }

    /// <summary>Images and loaders: the picture's name, asked of the package's resource loader.</summary>
    public string Image { get; set; } = "";

    /// <summary>Images and loaders: the tint; text fields: the text colour; buttons: the title colour.</summary>
    public ColorF Color { get; set; } = ColorF.White;

    public UiFill Fill { get; set; } = UiFill.Stretch;

    public ColorF FillColor { get; set; } = ColorF.White;
    public ColorF LineColor { get; set; } = ColorF.Black;
    public float LineWidth { get; set; }

    /// <summary>Text fields: the text; buttons: the title.</summary>
    public string Text { get; set; } = "";

    /// <summary>Text fields and button titles: the registered font's name ("" for the default).</summary>
    public string Font { get; set; } = "";

    public float FontSize { get; set; } = 20;
    public TextAnchor Align { get; set; } = TextAnchor.UpperLeft;
    public bool Wrap { get; set; }

    public float Min { get; set; }
    public float Max { get; set; } = 100;
    public float Value { get; set; }

    /// <summary>Lists: the item component, "Package/Component" or one of the same package.</summary>
    public string Item { get; set; } = "";

    public float LineGap { get; set; }

    public List<UiNodeDef> Children { get; } = new();

    /// <summary>Whether nodes of this kind hold children.</summary>
    public static bool HasChildren(UiNodeKind kind) =>
        kind is UiNodeKind.Component or UiNodeKind.Button or UiNodeKind.ProgressBar or UiNodeKind.List;

    public bool DefaultTouchable => Kind != UiNodeKind.Text;
}
