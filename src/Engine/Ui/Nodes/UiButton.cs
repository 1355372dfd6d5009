namespace Engine.Ui;

/// <summary>
/// A button: its children are its look, its title is drawn centred over them, and a press and release on it is a
/// click that runs <see cref="UiNode.OnClick"/>. While held it is darkened. A child named "selected", when there is
/// one, is shown only while the button is <see cref="Selected"/>.
/// </summary>
public sealed class UiButton : UiComponent
{
    internal readonly UiText TitleText = new("title") { Align = TextAnchor.MiddleCenter };
    bool selected;

    public UiButton(string name = "") : base(name)
    {
        // The button's own rectangle takes clicks, also where no child covers it.
        Opaque = true;
    }

    public override UiNodeKind Kind => UiNodeKind.Button;

    public string Title
    {
        get => TitleText.Text;
        set => TitleText.Text = value;
    }

    /// <summary>The title's registered font (null: the default font).</summary>
    public string? TitleFont
    {
        get => TitleText.Font;
        set => TitleText.Font = value;
    }

    public float TitleSize
    {
        get => TitleText.FontSize;
        set => TitleText.FontSize = value;
    }

    public ColorF TitleColor
    {
        get => TitleText.Color;
        set => TitleText.Color = value;
    }

    /// <summary>The selected state of a button that shows one (its child "selected").</summary>
    public bool Selected
    {
        get => selected;
        set
        {
            selected = value;
            if (GetChild("selected") is { } mark) mark.Visible = value;
        }
    }

    /// <summary>Held down by a pointer that is still over it.</summary>
    public bool IsDown { get; internal set; }

    internal override string? DumpText => Title;
}
