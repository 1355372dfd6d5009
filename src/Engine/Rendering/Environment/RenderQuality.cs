namespace Engine.Rendering;

/// <summary>
/// Level-of-detail settings that mirrored and reduced renders lower and restore. The engine's meshes have a single
/// level, so these change nothing that is drawn; they are kept so that code which saves and restores them works.
/// </summary>
public static class RenderQuality
{
    public static float LodBias { get; set; } = 1;
    public static int MaximumLodLevel { get; set; }

    internal static void Reset()
    {
        LodBias = 1;
        MaximumLodLevel = 0;
    }
}
