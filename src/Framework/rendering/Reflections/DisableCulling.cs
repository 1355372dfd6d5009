using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Keeps the given renderers from ever being culled: each frame their bounds become a cube 2000 units wide around them.</summary>
public sealed class DisableCulling : Component
{
    public MeshDrawer?[]? renders;

    static readonly Vector3 everywhere = new(2000);

    protected override void OnUpdate()
    {
        if (renders == null) return;
        foreach (var r in renders)
            if (r.OrNone() is { } d) d.BoundsOverride = new AxisBox(d.Transform.Position, everywhere);
    }
}
