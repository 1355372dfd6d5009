namespace Engine.Rendering;

/// <summary>The enabled cameras, mesh drawers and lights of the running engine, in the order they were enabled.</summary>
internal static class RenderRegistry
{
    public static readonly List<RenderCamera> Cameras = new();
    public static readonly List<MeshDrawer> Drawers = new();
    public static readonly List<LightSource> Lights = new();

    public static void Reset()
    {
        Cameras.Clear();
        Drawers.Clear();
        Lights.Clear();
    }
}
