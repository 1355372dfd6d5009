using Engine;
using Engine.Rendering;

/// <summary>
/// Registers the camera of its own object so that other code can render it once on demand (the loading window does
/// at its start, to clear the screen before its background is loaded). The last created clear-screen component wins.
/// </summary>
public class ClearScreen : Component
{
    static RenderCamera? clearCam;

    protected override void OnCreate() => clearCam = SceneObject.GetComponent<RenderCamera>();

    /// <summary>Renders the registered camera once, now; nothing when none is registered or it is gone.</summary>
    public static void Clear()
    {
        if (clearCam is { IsAlive: true } cam) cam.RenderNow();
    }

    internal static void ResetStatics() => clearCam = null;
}
