namespace Engine.Rendering;

/// <summary>The sky that cameras clearing to the sky draw: a gradient from the ground colour through the horizon to the zenith.</summary>
public sealed class SkySettings
{
    public ColorF Zenith { get; set; } = new(0.25f, 0.45f, 0.8f, 1);
    public ColorF Horizon { get; set; } = new(0.75f, 0.82f, 0.9f, 1);
    public ColorF Ground { get; set; } = new(0.3f, 0.28f, 0.25f, 1);
}
