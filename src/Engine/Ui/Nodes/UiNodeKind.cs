namespace Engine.Ui;

/// <summary>The kinds of node; the number is stored in UI packages.</summary>
public enum UiNodeKind : byte
{
    Component = 1,
    Image = 2,
    Loader = 3,
    Shape = 4,
    Text = 5,
    Button = 6,
    ProgressBar = 7,
    List = 8,
    /// <summary>The root of the tree (never stored).</summary>
    Root = 100,
}
