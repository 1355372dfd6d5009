using Engine;
using Engine.Rendering;

/// <summary>On the scene's main light: publishes that light each frame for the actor self-shadow, at full shadow strength unless told otherwise.</summary>
public sealed class ActorSelfShadowLightHolder : Component
{
    /// <summary>The light published in the current frame (it may be gone: readers check).</summary>
    public static LightSource? curLight;

    LightSource? _light;

    /// <summary>Forces the light's shadow strength to 1 each frame.</summary>
    public bool ShadowMax = true;

    protected override void OnCreate() => _light = SceneObject.GetComponent<LightSource>();

    protected override void OnUpdate()
    {
        if (ShadowMax && _light.OrNone() is { } l) l.ShadowStrength = 1;
        curLight = _light;
    }

    /// <summary>A holder that stops publishing takes its light back, so no actor fits to a light nobody publishes.</summary>
    protected override void OnDisable()
    {
        if (curLight == _light) curLight = null;
    }

    internal static void ResetStatics() => curLight = null;
}
