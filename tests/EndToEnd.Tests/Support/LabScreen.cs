using System.Numerics;
using Engine;
using Engine.Rendering;
using RenderLab;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>Render-lab sessions on the GL device for pixel tests: small, still (a time step of 0 unless given), and read back pixel by pixel.</summary>
public static class LabScreen
{
    /// <summary>Opens a 320 × 180 session of the scene on the virtual screen; errors and exceptions it logs go to <paramref name="errors"/>.</summary>
    public static LabSession Open(List<string> errors, string scene, params string[] more)
    {
        VirtualScreen.Ensure();
        EngineLog.EchoToStderr = false;
        var s = LabSession.Open(LabOptions.Parse(new[] { "--scene", scene, "--size", "320x180", "--dt", "0" }.Concat(more).ToArray()));
        EngineLog.MessageReceived += (t, _, k) => { if (k is LogType.Error or LogType.Exception) errors.Add(t); };
        return s;
    }

    /// <summary>The screen's pixels as RGBA, rows from the top.</summary>
    public static byte[] Read()
    {
        var d = RenderPipeline.DeviceOrNull!;
        var px = new byte[d.ScreenWidth * d.ScreenHeight * 4];
        Assert.True(d.ReadPixels(null, px));
        return px;
    }

    /// <summary>Where a world point lands on the screen, from its top-left corner.</summary>
    public static Vector2 Pixel(RenderCamera cam, Vector3 world)
    {
        var d = RenderPipeline.DeviceOrNull!;
        var clip = Vector4.Transform(new Vector4(world, 1), cam.WorldToCamera * cam.ProjectionMatrix);
        return new Vector2((clip.X / clip.W + 1) / 2 * d.ScreenWidth, (1 - (clip.Y / clip.W + 1) / 2) * d.ScreenHeight);
    }
}
