namespace Engine.Ui;

/// <summary>
/// A text field: its text with the colour markup of <see cref="UiMarkup"/> (anything else shown as written), in a
/// font registered by name (<see cref="UiFonts"/>), aligned in its rectangle, on one line per line break or
/// wrapped to its width. Text does not take clicks unless made <see cref="UiNode.Touchable"/>.
/// </summary>
public sealed class UiText : UiNode
{
    readonly List<UiTextRun> runs = new();
    readonly UiTextLayout layout = new();
    string text = "", plain = "";

    public UiText(string name = "") : base(name)
    {
        Touchable = false;
    }

    public override UiNodeKind Kind => UiNodeKind.Text;

    /// <summary>The text as set, markup included.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            plain = UiMarkup.Parse(value, runs);
        }
    }

    /// <summary>The text as shown: without its colour tags.</summary>
    public string PlainText => plain;

    /// <summary>The coloured stretches of <see cref="PlainText"/>.</summary>
    public IReadOnlyList<UiTextRun> Runs => runs;

    /// <summary>The registered font's name; null for <see cref="UiFonts.DefaultFont"/>.</summary>
    public string? Font { get; set; }

    /// <summary>The em size in UI units.</summary>
    public float FontSize { get; set; } = 20;

    /// <summary>The colour of text outside colour tags.</summary>
    public ColorF Color { get; set; } = ColorF.White;

    public TextAnchor Align { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines that are wider than the field; otherwise only line breaks start new lines.</summary>
    public bool WordWrap { get; set; }

    internal override string? DumpText => text;

    /// <summary>The cached layout for a scale (window pixels per UI unit) and the backend's metrics.</summary>
    internal UiTextLayout LayoutFor(float scaleX, float scaleY, ITextMetrics metrics)
    {
        layout.Update(plain, runs, UiFonts.Resolve(Font), FontSize * scaleY, Width * scaleX, WordWrap, Align, metrics);
        return layout;
    }
}
