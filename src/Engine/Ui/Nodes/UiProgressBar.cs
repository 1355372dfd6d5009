namespace Engine.Ui;

/// <summary>
/// A progress bar from <see cref="Min"/> to <see cref="Max"/>. Its child "bar" is the filled part: its width is
/// the filled share of the room it had in the package (the bar's insets from the bar's edges stay). The value can
/// jump or move there over time (<see cref="TweenValue"/>, real time); <see cref="Value"/> is always the value
/// asked for, <see cref="ShownValue"/> what the bar shows now.
/// </summary>
public sealed class UiProgressBar : UiComponent
{
    float min, max = 100, value, shown;
    float barLeft, barRight;
    UiNode? bar;
    bool barKnown;
    UiTween? tween;

    public UiProgressBar(string name = "") : base(name) { }

    public override UiNodeKind Kind => UiNodeKind.ProgressBar;

    public float Min
    {
        get => min;
        set
        {
            min = Finite(value);
            UpdateBar();
        }
    }

    public float Max
    {
        get => max;
        set
        {
            max = Finite(value);
            UpdateBar();
        }
    }

    /// <summary>The value asked for; setting it shows it at once and stops a running move.</summary>
    public float Value
    {
        get => value;
        set
        {
            tween?.Kill();
            this.value = Finite(value);
            ShownValue = this.value;
        }
    }

    /// <summary>The value the bar shows now (behind <see cref="Value"/> while a move runs).</summary>
    public float ShownValue
    {
        get => shown;
        internal set
        {
            shown = value;
            UpdateBar();
        }
    }

    /// <summary>Moves the bar from what it shows to <paramref name="to"/> over <paramref name="seconds"/> of real time.</summary>
    public UiTween TweenValue(float to, float seconds)
    {
        value = Finite(to);
        tween = UiTweens.Start(this, UiTweenKind.Value, shown, value, seconds, null, tween);
        return tween;
    }

    /// <summary>The filled share, 0..1, of what the bar shows.</summary>
    public float Fraction => max > min ? Math.Clamp((shown - min) / (max - min), 0, 1) : 0;

    /// <summary>The child "bar", or null when the package gave none.</summary>
    public UiNode? Bar
    {
        get
        {
            FindBar(Width);
            return bar;
        }
    }

    void FindBar(float widthBefore)
    {
        if (barKnown && bar != null && bar.Parent == this) return;
        bar = GetChild("bar");
        barKnown = true;
        if (bar == null) return;
        // The bar as the package drew it fills its whole room.
        barLeft = bar.X;
        barRight = widthBefore - (bar.X + bar.Width);
    }

    void UpdateBar()
    {
        FindBar(Width);
        if (bar == null) return;
        float room = MathF.Max(0, Width - barLeft - barRight);
        bar.SetSize(room * Fraction, bar.Height);
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        FindBar(Width - dw);
        base.OnSizeChanged(dw, dh);
        UpdateBar();
    }

    internal override string? DumpText => null;

    static float Finite(float v) => float.IsFinite(v) ? v : 0;
}
