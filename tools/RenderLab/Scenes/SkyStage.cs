using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>The opening of the effect scenes: the scene camera clearing to a sky of two colours, and the sun.</summary>
public static class SkyStage
{
    /// <summary>The scene's camera at <paramref name="at"/> looking at <paramref name="lookAt"/> under a sky from <paramref name="zenith"/> to <paramref name="horizon"/>, with the sun at <paramref name="sun"/> (Euler degrees).</summary>
    public static RenderCamera Open(LabContext lab, Vector3 at, Vector3 lookAt, float fov, ColorF zenith, ColorF horizon, Vector3 sun, bool hdr = true)
    {
        var cam = SceneKit.Camera(lab, at, lookAt, fov);
        cam.Clear = CameraClear.Sky;
        cam.AllowHdr = hdr;
        SceneEnvironment.Sky.Zenith = zenith;
        SceneEnvironment.Sky.Horizon = horizon;
        SceneKit.Sun(lab, sun, 1.15f, new ColorF(1, 0.93f, 0.82f));
        return cam;
    }
}
