using Engine.Rendering;

namespace Engine;

/// <summary>
/// The engine's one "is it there" test: null and destroyed engine objects (scene objects, components, assets,
/// render targets) are both none.
/// </summary>
public static class Liveness
{
    public static bool Exists(object? o) => o switch
    {
        null => false,
        Component c => c.IsAlive,
        SceneObject s => s.IsAlive,
        Asset a => a.IsAlive,
        ITexture t => t.IsAlive,
        _ => true,
    };

    /// <summary>The object, or null when it is none (destroyed counts as none).</summary>
    public static T? OrNone<T>(this T? o) where T : class => Exists(o) ? o : null;
}
