using Engine;

namespace RenderLab;

/// <summary>
/// The battle arena through a camera image effect: the black-white fade, toggled on its frame (bw.at) with its fade
/// time (bw.fade) and duration (bw.duration) on the enabled effect, so it fades in, holds, fades out and disables
/// itself. <c>--toggle highlight-mask</c> adds the battle darkening mask on the same camera.
/// </summary>
public sealed class CameraEffectsScene : LabScene
{
    readonly BattleScene arena = new();
    ScreenBlackWhite? fade;

    public override string Name => "camera-effects";
    public override string Description => "the battle arena with the camera's timed black-white fade (bw.at, bw.fade, bw.duration)";

    /// <summary>The camera's black-white fade.</summary>
    public ScreenBlackWhite Fade => fade ?? throw new InvalidOperationException("the scene is not built");

    public override void Build(LabContext lab)
    {
        arena.Build(lab);
        LabShaders.Install();
        fade = lab.Camera!.SceneObject.AddComponent<ScreenBlackWhite>();
        fade.IsEnabled = false;
    }

    public override void OnFrame(LabContext lab, int frame)
    {
        arena.OnFrame(lab, frame);
        if (frame != (int)CameraEffectSwitches.Number(lab, "bw.at", 2)) return;
        float duration = lab.Values.TryGetValue("bw.duration", out var d) && d == "none" ? ScreenBlackWhite.Unlimited : CameraEffectSwitches.Number(lab, "bw.duration", 3);
        // Enabled first, so the toggle's own fade time and duration hold (a toggle that enables fades over 2 s for good).
        Fade.IsEnabled = true;
        Fade.Toggle(true, CameraEffectSwitches.Number(lab, "bw.fade", 0.5f), duration);
    }
}
