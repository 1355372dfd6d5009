namespace Engine.Rendering;

/// <summary>Order of object draws within a step: by queue, then near to far (opaque) or far to near (transparent).</summary>
public enum SortMode
{
    Opaque,
    Transparent,
}
