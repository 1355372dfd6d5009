using System.Numerics;

namespace SampleGame;

/// <summary>
/// Two views of the arena, the battle view from the south and a side view, and the scene-switch transitions between
/// them: each switch uses the next kind (enlarge, horizontal blur, vertical blur, cross-fade). The arena opens on the
/// side view and moves to the battle view with the enlarge transition once the first second has passed.
/// </summary>
public sealed class ArenaViews
{
    const float OpeningAt = 1;

    static readonly (Vector3 at, Vector3 lookAt)[] views =
    {
        (new Vector3(0, 6.2f, -11.5f), new Vector3(0, 0.6f, 0.4f)),
        (new Vector3(12.5f, 5.2f, 2), new Vector3(0, 0.9f, 0)),
    };

    static readonly string[] kinds = { "enlarge", "horizontal blur", "vertical blur", "cross-fade" };

    readonly Engine.Rendering.RenderCamera camera;
    int view = 1, kind;
    bool opened;

    public ArenaViews(Engine.Rendering.RenderCamera camera)
    {
        this.camera = camera;
        Place(view);
    }

    /// <summary>The kind of the next switch.</summary>
    public string NextKind => kinds[kind];

    /// <summary>The opening move to the battle view, once.</summary>
    public void Update(float time)
    {
        if (opened || time < OpeningAt) return;
        opened = true;
        if (view != 0) Switch();
    }

    /// <summary>Switches to the other view through the next kind of transition; nothing while one runs.</summary>
    public void Switch()
    {
        if (SceneSwitchFeature.isSwitch) return;
        int next = 1 - view;
        void Go()
        {
            view = next;
            Place(view);
        }
        switch (kind)
        {
            case 0: SceneSwitchFeature.ScaleSwitch(Go, 0.8f, false, 0.6f, 0.5f); break;
            case 1: SceneSwitchFeature.HorizontalBlurSwitch(Go, 0.6f, false, 6); break;
            case 2: SceneSwitchFeature.VerticalBlurSwitch(Go, 0.6f, true, 6); break;
            default: SceneSwitchFeature.Switch(Go, 0.6f, false); break;
        }
        kind = (kind + 1) % kinds.Length;
    }

    void Place(int v)
    {
        camera.Transform.Position = views[v].at;
        camera.Transform.LookAt(views[v].lookAt);
    }
}
