namespace Engine.Rendering;

/// <summary>The mesh drawers a cull kept, in the order they were enabled.</summary>
public sealed class CullResult
{
    readonly List<MeshDrawer> drawers = new();

    public IReadOnlyList<MeshDrawer> Drawers => drawers;

    internal List<MeshDrawer> List => drawers;
}
