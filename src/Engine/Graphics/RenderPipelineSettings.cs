namespace Engine;

/// <summary>The render pipeline asset that the quality settings use; null for the built-in drawing.</summary>
public static class RenderPipelineSettings
{
    public static object? Current { get; set; }
}
