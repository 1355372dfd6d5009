namespace Engine.Rendering;

/// <summary>Factors of the blend equation <c>source × Src + destination × Dst</c>.</summary>
public enum BlendFactor : byte
{
    Zero,
    One,
    SrcColor,
    OneMinusSrcColor,
    SrcAlpha,
    OneMinusSrcAlpha,
    DstColor,
    OneMinusDstColor,
    DstAlpha,
    OneMinusDstAlpha,
}
