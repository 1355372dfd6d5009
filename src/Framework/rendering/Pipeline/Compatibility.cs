using Engine.Rendering;

/// <summary>Capability checks offered to the game logic module; the system itself calls none of them.</summary>
public static class Compatibility
{
    static bool? _defaultHDRFormatSupported, _11R11G10BFormatSupported, _2A10R10G10BFormatSupported;

    static bool Supported(ref bool? slot, TargetFormat format) => slot ??= GraphicsCaps.SupportsFormat(format);

    /// <summary>The packed 11-11-10 float format, else 10-10-10-2, else the default HDR format (RGBA16F), else the default format.</summary>
    public static TargetFormat CheckSupportedRenderTextureFormat()
    {
        if (Supported(ref _11R11G10BFormatSupported, TargetFormat.Rg11B10F)) return TargetFormat.Rg11B10F;
        if (Supported(ref _2A10R10G10BFormatSupported, TargetFormat.Rgb10A2)) return TargetFormat.Rgb10A2;
        if (Supported(ref _defaultHDRFormatSupported, TargetFormat.Rgba16F)) return TargetFormat.Rgba16F;
        return GraphicsCaps.DefaultLdrFormat;
    }

    /// <summary>True on a device of a kind that can have compute shaders (OpenGL core here) that reports them.</summary>
    public static bool CheckComputeShaderSupport() =>
        GraphicsCaps.DeviceKind == DeviceKind.OpenGLCore && GraphicsCaps.SupportsComputeShaders;

    internal static void ResetStatics() => _defaultHDRFormatSupported = _11R11G10BFormatSupported = _2A10R10G10BFormatSupported = null;
}
