/*
 * Carries one size request as a kind and a float, so requests of different kinds fit in one
 * options array. The private constructor leaves the static factories to pair them.
 */
namespace Engine;

/// <summary>A size request of a layout element.</summary>
public readonly struct GuiOption
{
    /// <summary>
    /// Width is the zero value, so a default GuiOption reads as a width of 0.
    /// </summary>
    internal enum Kind : byte { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }

    internal readonly Kind What;
    internal readonly float Value;

    GuiOption(Kind k, float v)
    {
        What = k;
        Value = v;
    }

    public static GuiOption Width(float v) => new(Kind.Width, v);
    public static GuiOption Height(float v) => new(Kind.Height, v);
    public static GuiOption MinWidth(float v) => new(Kind.MinWidth, v);
    public static GuiOption MaxWidth(float v) => new(Kind.MaxWidth, v);
    public static GuiOption MinHeight(float v) => new(Kind.MinHeight, v);
    public static GuiOption MaxHeight(float v) => new(Kind.MaxHeight, v);
    /// <summary>
    /// The flag travels as a number: 1 for true, 0 for false.
    /// </summary>
    public static GuiOption ExpandWidth(bool v) => new(Kind.ExpandWidth, v ? 1 : 0);
    public static GuiOption ExpandHeight(bool v) => new(Kind.ExpandHeight, v ? 1 : 0);
}
