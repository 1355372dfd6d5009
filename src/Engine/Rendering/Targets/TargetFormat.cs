namespace Engine.Rendering;

/// <summary>Colour formats of render targets. Which ones a device can make is asked through <see cref="GraphicsCaps"/>.</summary>
public enum TargetFormat
{
    /// <summary>8 bits per channel, the default low-dynamic-range format.</summary>
    Rgba8,
    /// <summary>16-bit floats per channel, the default high-dynamic-range format.</summary>
    Rgba16F,
    /// <summary>32-bit floats per channel.</summary>
    Rgba32F,
    /// <summary>One 32-bit float channel (depth copies).</summary>
    R32F,
    /// <summary>Packed 11-11-10 unsigned floats, no alpha.</summary>
    Rg11B10F,
    /// <summary>Packed 10-10-10 bits of colour and 2 of alpha.</summary>
    Rgb10A2,
}
