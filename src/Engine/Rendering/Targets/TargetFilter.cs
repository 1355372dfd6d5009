namespace Engine.Rendering;

/// <summary>How a render target is sampled between its pixels.</summary>
public enum TargetFilter
{
    Bilinear,
    Point,
}
