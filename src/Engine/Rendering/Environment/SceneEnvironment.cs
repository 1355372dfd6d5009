namespace Engine.Rendering;

/// <summary>Lighting around the scene: ambient colour, fog, the sky and an explicit main light.</summary>
public static class SceneEnvironment
{
    public static ColorF AmbientColor { get; set; } = new(0.25f, 0.25f, 0.3f, 1);
    public static FogSettings Fog { get; private set; } = new();
    public static SkySettings Sky { get; private set; } = new();

    /// <summary>The light that lights and shadows the scene; null picks the brightest enabled light.</summary>
    public static LightSource? MainLight { get; set; }

    internal static void Reset()
    {
        AmbientColor = new ColorF(0.25f, 0.25f, 0.3f, 1);
        Fog = new FogSettings();
        Sky = new SkySettings();
        MainLight = null;
    }
}
