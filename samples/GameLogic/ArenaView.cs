using System.Numerics;
using Engine;

namespace SampleGame;

/// <summary>
/// The sample arena: the 3D battle scene of <see cref="ArenaScene"/> with its title and HUD drawn in 2D over it.
/// Keys: B bloom, R the radial blur (through the switchboard), Q the render quality, H the battle highlight, T the
/// view (through a scene-switch transition).
/// </summary>
public sealed class ArenaView : Component
{
    static readonly string[] qualityNames = { "low", "middle", "high" };
    ArenaScene? scene;

    protected override void OnCreate()
    {
        scene = new ArenaScene(SceneObject);
        SceneObject.AddComponent<ArenaFx>().Attach(scene);
    }

    protected override void OnUpdate()
    {
        if (scene == null) return;
        if (KeyboardInput.GetKeyDown(KeyCode.B)) scene.BloomOn = !scene.BloomOn;
        if (KeyboardInput.GetKeyDown(KeyCode.R)) scene.RadialBlur.IsEnabled = !scene.RadialBlur.IsEnabled;
        if (KeyboardInput.GetKeyDown(KeyCode.Q)) scene.Quality = (scene.Quality + 2) % 3;
        if (KeyboardInput.GetKeyDown(KeyCode.H)) scene.Highlight.Next();
        if (KeyboardInput.GetKeyDown(KeyCode.T)) scene.Views.Switch();
        float t = GameClock.Time;
        scene.Views.Update(t);
        scene.Animate(t);
        DrawHud(t);
    }

    void DrawHud(float t)
    {
        float w = ScreenInfo.Width, h = ScreenInfo.Height;
        const string title = "Sample Arena · 示例战场";
        float tw = Canvas.MeasureText(title, 36);
        Canvas.FillRect(new RectF((w - tw) / 2 - 18, 18, tw + 36, 56), new ColorF(0, 0, 0, 0.45f));
        Canvas.Text(new Vector2((w - tw) / 2, 26), title, 36, ColorF.White);

        var keys = $"[B] bloom {OnOff(scene!.BloomOn)}    [R] radial blur {OnOff(scene.RadialBlur.IsEnabled)}    [Q] quality {qualityNames[Math.Clamp(scene.Quality, 0, 2)]}" +
                   $"    [H] highlight {scene.Highlight.Team}    [T] view ({scene.Views.NextKind})";
        var sub = $"game time {t:0.0}s   frame {GameClock.FrameCount}   {(GameManager.DebugMode ? "debug" : "release")}";
        float kw = Canvas.MeasureText(keys, 18), sw = Canvas.MeasureText(sub, 16);
        float bw = MathF.Max(kw, sw) + 32;
        Canvas.FillRect(new RectF((w - bw) / 2, h - 70, bw, 58), new ColorF(0, 0, 0, 0.5f));
        Canvas.Text(new Vector2((w - kw) / 2, h - 62), keys, 18, new ColorF(1, 0.9f, 0.55f));
        Canvas.Text(new Vector2((w - sw) / 2, h - 36), sub, 16, new ColorF(0.78f, 0.8f, 0.88f));
    }

    static string OnOff(bool on) => on ? "on" : "off";
}
