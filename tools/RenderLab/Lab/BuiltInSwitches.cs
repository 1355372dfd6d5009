/*
 * Registers lambdas that write static pipeline, fog, light and keyword state, or the scene camera.
 * Nothing changes until a run names a switch. LabSession applies toggles after the scene's Build
 * and settings after the toggles, so these values override what the scene chose.
 */
using System.Globalization;
using Engine.Rendering;

namespace RenderLab;

/// <summary>The engine's own switches as lab toggles and settings.</summary>
public sealed class BuiltInSwitches : ILabPlugin
{
    public void Register(LabSwitchboard board)
    {
        board.AddToggle("no-shadows", "main-light shadows off (PipelineSwitches.AllowMainLightShadows)", _ => PipelineSwitches.AllowMainLightShadows = false);
        board.AddToggle("no-hdr", "HDR cameras render in RGBA8 (PipelineSwitches.AllowHdr)", _ => PipelineSwitches.AllowHdr = false);
        board.AddToggle("fog", "linear distance fog", _ => SceneEnvironment.Fog.Enabled = true);
        board.AddToggle("depth-texture", "every camera makes _CameraDepthTexture", _ => PipelineSwitches.RequireDepthTexture = true);
        board.AddSetting("light.intensity", "the main light's intensity", (_, v) =>
        {
            if (LightSource.Main is { } l) l.Intensity = Number(v);
        });
        board.AddSetting("keyword", "a global shader keyword to enable", (_, v) => ShaderGlobals.EnableKeyword(v));
        // The match is case-sensitive: "on", "true" and "1" allow HDR, and any other text turns it
        // off.
        board.AddSetting("camera.hdr", "on or off: the scene camera allows HDR", (lab, v) =>
        {
            if (lab.Camera != null) lab.Camera.AllowHdr = v is "on" or "true" or "1";
        });
    }

    /// <summary>
    /// Reads with the invariant culture, so "1.5" means the same on every machine and "1,5" is
    /// rejected.
    /// </summary>
    public static float Number(string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new LabUsageException($"\"{v}\" is not a number");
}
