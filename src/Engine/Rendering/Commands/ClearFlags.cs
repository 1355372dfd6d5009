/*
 * Combinable bits that CommandList.ClearTarget records; All is 1 | 2 = 3.
 */
namespace Engine.Rendering;

[Flags]
public enum ClearFlags
{
    None = 0,
    Color = 1,
    Depth = 2,
    All = Color | Depth,
}
