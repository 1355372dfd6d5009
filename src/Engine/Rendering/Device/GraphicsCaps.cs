namespace Engine.Rendering;

/// <summary>What the device of the running engine can do.</summary>
public static class GraphicsCaps
{
    public static DeviceKind DeviceKind => RenderPipeline.DeviceOrNull?.Kind ?? DeviceKind.Recording;

    public static bool SupportsComputeShaders => RenderPipeline.DeviceOrNull?.SupportsComputeShaders ?? false;

    public static bool SupportsFormat(TargetFormat format) => RenderPipeline.DeviceOrNull?.SupportsFormat(format) ?? format == TargetFormat.Rgba8;

    /// <summary>Whether targets of the format can be blended into.</summary>
    public static bool SupportsBlending(TargetFormat format) => RenderPipeline.DeviceOrNull?.SupportsBlending(format) ?? format == TargetFormat.Rgba8;

    public static TargetFormat DefaultLdrFormat => TargetFormat.Rgba8;

    /// <summary>The format HDR cameras render in: 16-bit floats where the device has them.</summary>
    public static TargetFormat DefaultHdrFormat => SupportsFormat(TargetFormat.Rgba16F) ? TargetFormat.Rgba16F : TargetFormat.Rgba8;
}
