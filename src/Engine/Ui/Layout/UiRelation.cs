namespace Engine.Ui;

/// <summary>
/// How a node follows its parent's size changes. Without a flag on an axis the node keeps its distance to the
/// parent's left (top) edge; <see cref="Width"/> (<see cref="Height"/>) grows it by the change; <see cref="CenterX"/>
/// (<see cref="MiddleY"/>) moves it by half the change, keeping it centred; <see cref="Right"/> (<see cref="Bottom"/>)
/// moves it by the whole change, keeping its distance to the right (bottom) edge. A window tied to the screen is a
/// child of the root with <see cref="Size"/>.
/// </summary>
[Flags]
public enum UiRelation
{
    None = 0,
    Width = 1,
    Height = 2,
    Size = Width | Height,
    CenterX = 4,
    Right = 8,
    MiddleY = 16,
    Bottom = 32,
    Center = CenterX | MiddleY,
}
