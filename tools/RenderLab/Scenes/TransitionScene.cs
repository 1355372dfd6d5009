using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>
/// A scene-switch transition between two views of the battle arena: on frame switch.at the chosen kind starts
/// (switch.kind: plain, horizontal, vertical, scale), the old view is captured, the next frame moves the camera from
/// the front view to the side view, and the frames after blend from one to the other. With transition.colors on the
/// camera shows only its clear colour, red before and blue after.
/// </summary>
public sealed class TransitionScene : LabScene
{
    public static readonly ColorF Before = new(1, 0, 0, 1), After = new(0, 0, 1, 1);
    static readonly Vector3 sidePosition = new(11.5f, 5.5f, 1.5f);

    readonly BattleScene arena = new();

    public override string Name => "transition";
    public override string Description => "a scene-switch transition between two arena views (switch.kind, switch.at, switch.time; transition.colors=on: red to blue)";

    /// <summary>How often the view was switched, and how often a transition ended.</summary>
    public int ViewSwitches { get; private set; }
    public int Ends { get; private set; }

    public override void Build(LabContext lab)
    {
        arena.Build(lab);
        CameraEffectSwitches.SceneSwitch(lab);
    }

    public override void OnFrame(LabContext lab, int frame)
    {
        var cam = lab.Camera!;
        bool colors = CameraEffectSwitches.On(lab, "transition.colors");
        if (frame == 0 && colors)
        {
            cam.Clear = CameraClear.Color;
            cam.Background = Before;
            cam.CullingMask = 0;
        }
        arena.OnFrame(lab, frame);
        if (frame != (int)CameraEffectSwitches.Number(lab, "switch.at", 3)) return;

        Action switchView = colors
            ? () => cam.Background = After
            : () =>
            {
                cam.Transform.Position = sidePosition;
                cam.Transform.LookAt(new Vector3(0, 0.8f, 0));
            };
        void Next()
        {
            ViewSwitches++;
            switchView();
        }
        float time = CameraEffectSwitches.Number(lab, "switch.time", 0.5f);
        bool reverse = CameraEffectSwitches.On(lab, "switch.reverse");
        float strength = CameraEffectSwitches.Number(lab, "switch.strength", 5);
        var kind = lab.Values.GetValueOrDefault("switch.kind", "scale");
        bool started = kind switch
        {
            "plain" => SceneSwitchFeature.Switch(Next, time, reverse),
            "horizontal" => SceneSwitchFeature.HorizontalBlurSwitch(Next, time, reverse, strength),
            "vertical" => SceneSwitchFeature.VerticalBlurSwitch(Next, time, reverse, strength),
            "scale" => SceneSwitchFeature.ScaleSwitch(Next, time, reverse, CameraEffectSwitches.Number(lab, "switch.scale", 0.6f), CameraEffectSwitches.Number(lab, "switch.cut", 0.5f)),
            _ => throw new LabUsageException($"switch.kind: \"{kind}\" is not plain, horizontal, vertical or scale"),
        };
        if (started) SceneSwitchFeature.onEnd += () => Ends++;
    }
}
