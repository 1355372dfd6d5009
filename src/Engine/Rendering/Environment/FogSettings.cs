namespace Engine.Rendering;

/// <summary>Distance fog of the lit passes: linear between <see cref="Start"/> and <see cref="End"/>, or exponential by <see cref="Density"/>.</summary>
public sealed class FogSettings
{
    public bool Enabled { get; set; }
    public ColorF Color { get; set; } = new(0.5f, 0.5f, 0.55f, 1);
    public FogMode Mode { get; set; } = FogMode.Linear;
    public float Start { get; set; } = 10;
    public float End { get; set; } = 100;
    public float Density { get; set; } = 0.02f;
}
