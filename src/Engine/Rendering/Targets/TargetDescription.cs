namespace Engine.Rendering;

/// <summary>
/// What a render target is: size in pixels, colour format, depth bits (0 for none, else a 24-bit depth buffer),
/// samples per pixel, mip maps and filtering. Two temporary requests with equal descriptions share pooled targets.
/// Devices that do not multisample keep <see cref="Samples"/> as asked and draw one sample.
/// </summary>
public record struct TargetDescription
{
    public TargetDescription(int width, int height, TargetFormat format = TargetFormat.Rgba8, int depthBits = 0)
    {
        Width = width;
        Height = height;
        Format = format;
        DepthBits = depthBits;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public TargetFormat Format { get; set; }
    public int DepthBits { get; set; }
    public int Samples { get; set; } = 1;
    public bool Mipmaps { get; set; }
    public TargetFilter Filter { get; set; }

    /// <summary>The same size and kind with sizes of at least one pixel, as targets are made.</summary>
    internal readonly TargetDescription Normalized => this with
    {
        Width = Math.Max(1, Width),
        Height = Math.Max(1, Height),
        DepthBits = DepthBits > 0 ? 24 : 0,
        Samples = Math.Max(1, Samples),
    };
}
