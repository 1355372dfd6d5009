using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A directional light: it shines along its object's forward (+z) direction. The main light (the one
/// <see cref="SceneEnvironment.MainLight"/> names, else the brightest enabled one) lights forward passes and casts
/// the shadow map.
/// </summary>
public sealed class LightSource : Component
{
    public ColorF Color { get; set; } = ColorF.White;
    public float Intensity { get; set; } = 1;
    public bool CastsShadows { get; set; } = true;

    /// <summary>How dark shadows are: 0 none, 1 full.</summary>
    public float ShadowStrength { get; set; } = 1;

    /// <summary>Depth bias against self-shadowing, in shadow-map depth units.</summary>
    public float ShadowBias { get; set; } = 0.002f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    /// <summary>The main light now, or null when no light is enabled.</summary>
    public static LightSource? Main
    {
        get
        {
            var chosen = SceneEnvironment.MainLight;
            if (chosen != null && chosen.IsAlive && chosen.IsActiveAndEnabled) return chosen;
            LightSource? best = null;
            foreach (var l in RenderRegistry.Lights)
                if (best == null || l.Intensity > best.Intensity) best = l;
            return best;
        }
    }

    protected override void OnEnable() => RenderRegistry.Lights.Add(this);
    protected override void OnDisable() => RenderRegistry.Lights.Remove(this);
}
