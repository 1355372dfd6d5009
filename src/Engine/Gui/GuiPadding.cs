/*
 * Holds four independent edge widths and sums them per axis; padding of 8, 8, 4, 4 takes 16 across
 * and 8 down.
 */
namespace Engine;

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
