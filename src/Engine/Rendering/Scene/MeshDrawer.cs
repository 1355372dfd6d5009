using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's place with one material per sub-mesh (materials past the last sub-mesh draw the last
/// one again). Drawn by the cameras whose culling mask holds the object's layer, while the component is enabled and
/// its object active, and its world bounds are in view.
/// </summary>
public sealed class MeshDrawer : Component
{
    readonly List<MaterialAsset?> materials = new();
    MaterialAsset?[]? instances;

    public MeshAsset? Mesh { get; set; }

    /// <summary>The shared materials, one per sub-mesh.</summary>
    public List<MaterialAsset?> Materials => materials;

    /// <summary>The first shared material.</summary>
    public MaterialAsset? Material
    {
        get => materials.Count > 0 ? materials[0] : null;
        set
        {
            if (materials.Count == 0) materials.Add(value);
            else materials[0] = value;
            instances = null;
        }
    }

    /// <summary>
    /// This drawer's own copy of its material at <paramref name="slot"/>, made on first use and drawn from then on,
    /// so changing it changes only this drawer. Null when the slot holds no live material. The drawer owns its copies:
    /// they are destroyed with it.
    /// </summary>
    public MaterialAsset? GetInstanceMaterial(int slot = 0)
    {
        if ((uint)slot >= (uint)materials.Count) return null;
        if (instances == null || instances.Length != materials.Count) instances = new MaterialAsset?[materials.Count];
        var shared = materials[slot];
        if (shared == null || !shared.IsAlive) return null;
        var inst = instances[slot];
        if (inst == null || !inst.IsAlive)
        {
            inst = new MaterialAsset(shared) { Name = shared.Name + " (instance)" };
            instances[slot] = inst;
            materials[slot] = inst;
        }
        return inst;
    }

    public bool CastShadows { get; set; } = true;

    /// <summary>When set, the world bounds used for culling instead of the mesh's.</summary>
    public AxisBox? BoundsOverride { get; set; }

    /// <summary>The mesh's box carried to world space (or the override).</summary>
    public AxisBox WorldBounds
    {
        get
        {
            if (BoundsOverride is { } b) return b;
            if (Mesh == null || !Mesh.IsAlive) return new AxisBox(Transform.Position, Vector3.Zero);
            return Mesh.Bounds.Transform(Transform.LocalToWorld);
        }
    }

    protected override void OnEnable() => RenderRegistry.Drawers.Add(this);
    protected override void OnDisable() => RenderRegistry.Drawers.Remove(this);

    protected override void OnDestroy()
    {
        if (instances == null) return;
        foreach (var m in instances) m?.Release();
        instances = null;
    }
}
