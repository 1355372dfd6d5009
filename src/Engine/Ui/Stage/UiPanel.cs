namespace Engine.Ui;

/// <summary>
/// A scene component that holds one component of a UI package on the root: set <see cref="PackageName"/>,
/// <see cref="ComponentName"/> and <see cref="FitScreen"/>, then <see cref="CreateUi"/>. The UI shows while the
/// component is enabled and its object active, and is disposed with the component.
/// </summary>
public sealed class UiPanel : Component
{
    int sortingOrder;

    public string PackageName { get; set; } = "";
    public string ComponentName { get; set; } = "";

    /// <summary>Sizes the UI to the root and ties it to the root's size.</summary>
    public bool FitScreen { get; set; }

    /// <summary>The component made, or null before <see cref="CreateUi"/> (or when it could not be made).</summary>
    public UiComponent? Ui { get; private set; }

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            if (Ui != null) Ui.SortingOrder = value;
        }
    }

    /// <summary>Makes the UI when it is not made yet and puts it on the root; null with an error when the package or component is missing.</summary>
    public UiComponent? CreateUi()
    {
        if (Ui is { IsDisposed: false }) return Ui;
        var ui = UiPackage.CreateObject(PackageName, ComponentName);
        if (ui == null) return null;
        if (FitScreen)
        {
            ui.MakeFullScreen();
            ui.Relation = UiRelation.Size;
        }
        ui.SortingOrder = sortingOrder;
        ui.Visible = IsActiveAndEnabled;
        UiRoot.Instance.AddChild(ui);
        return Ui = ui;
    }

    protected override void OnEnable()
    {
        if (Ui != null) Ui.Visible = true;
    }

    protected override void OnDisable()
    {
        if (Ui != null) Ui.Visible = false;
    }

    protected override void OnDestroy()
    {
        Ui?.Dispose();
        Ui = null;
    }
}
