using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// The root of the engine's UI tree; its children are the windows. It covers the stage camera's viewport (the
/// whole window unless the viewport says otherwise). With a content scale set, its size in UI units is the
/// viewport divided by the scale, and the scale fits the design size to the viewport by width or by height,
/// whichever is smaller (at 16:9 a 1280×720 design fills the window; at 4:3 it fills the width and the root is
/// taller than 720). Without one, a UI unit is a window pixel. One root per engine, made on first use.
/// </summary>
public sealed class UiRoot : UiComponent
{
    static UiRoot? instance;
    UiStageCamera? stage;

    UiRoot() : base("root") { }

    public override UiNodeKind Kind => UiNodeKind.Root;

    /// <summary>The running engine's root (made with its stage camera the first time it is asked for).</summary>
    public static UiRoot Instance
    {
        get
        {
            if (instance != null) return instance;
            EngineApp.RequireCurrent();
            instance = new UiRoot();
            instance.stage = UiStageCamera.Create();
            instance.Refresh();
            return instance;
        }
    }

    /// <summary>Whether the running engine has a root yet.</summary>
    public static bool Exists => instance != null;

    /// <summary>The design size of the content scale, or 0 by 0 when none is set.</summary>
    public float DesignWidth { get; private set; }
    public float DesignHeight { get; private set; }

    /// <summary>Window pixels per UI unit.</summary>
    public float ContentScale { get; private set; } = 1;

    /// <summary>Fits a design size to the stage, matching its width or its height (the smaller scale of the two).</summary>
    public void SetContentScale(float designWidth, float designHeight)
    {
        if (!(designWidth > 0 && designHeight > 0 && float.IsFinite(designWidth) && float.IsFinite(designHeight)))
        {
            EngineLog.Error($"UI content scale: {designWidth}x{designHeight} is no design size");
            return;
        }
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        Refresh();
    }

    /// <summary>The UI's stage camera (an orthographic overlay camera on the "UI" layer), or null once it is gone.</summary>
    public RenderCamera? StageCamera => stage is { IsAlive: true } s ? s.Camera : null;

    /// <summary>Where the root lies on the window (window coordinates, y down): the stage camera's viewport.</summary>
    public RectF StageRect
    {
        get
        {
            float w = ScreenInfo.Width, h = ScreenInfo.Height;
            var v = StageCamera?.Viewport ?? new RectF(0, 0, 1, 1);
            float x0 = Math.Clamp(v.X, 0, 1), x1 = Math.Clamp(v.XMax, 0, 1);
            float y0 = Math.Clamp(v.Y, 0, 1), y1 = Math.Clamp(v.YMax, 0, 1);
            return new RectF(x0 * w, (1 - y1) * h, MathF.Max(0, x1 - x0) * w, MathF.Max(0, y1 - y0) * h);
        }
    }

    internal UiTransform StageTransform
    {
        get
        {
            var r = StageRect;
            return new UiTransform(r.X, r.Y, ContentScale, ContentScale);
        }
    }

    /// <summary>Follows the window: the scale and the root's size (windows tied to it follow), and the stage camera's placement.</summary>
    public void Refresh()
    {
        var r = StageRect;
        float s = 1;
        if (DesignWidth > 0 && DesignHeight > 0 && r.Width > 0 && r.Height > 0)
            s = MathF.Min(r.Width / DesignWidth, r.Height / DesignHeight);
        ContentScale = s > 0 && float.IsFinite(s) ? s : 1;
        SetSize(r.Width / ContentScale, r.Height / ContentScale);
        stage?.Place(r.Height > 0 ? r.Width / r.Height : 1);
    }

    /// <summary>The topmost node that takes a click at a window point, or null.</summary>
    public UiNode? HitTest(Vector2 windowPoint) => UiHitTest.At(this, windowPoint);

    /// <summary>
    /// Clicks the node at <paramref name="path"/> (child names from the root, "ConfirmWindow/confirmBtn") as a
    /// player would: at the centre of its visible part, through hit-testing, so a hidden node, one scrolled out of
    /// its list, or one under another node is not pressed. The click runs before this returns.
    /// </summary>
    public UiPressResult Press(string path) => UiInput.Press(this, path);

    internal static void Reset() => instance = null;
}
