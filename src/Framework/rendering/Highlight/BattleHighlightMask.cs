using Engine;
using Engine.Rendering;

/// <summary>
/// A camera's battle darkening: a full-screen quad of "Kirv/BattleHighlightMask" whose "_Alpha" rises from 0 by
/// <see cref="speed"/> per second after <see cref="ToggleOn"/> (or any enabling) until it reaches
/// <see cref="targetAlpha"/>, drawn at the effect's pass event. Disabling it takes the quad away and starts the next
/// fade from 0. Without the shader no material is made and the pass draws nothing.
/// </summary>
public sealed class BattleHighlightMask : CameraImageBase
{
    public const string ShaderPath = "Kirv/BattleHighlightMask";

    static readonly int AlphaId = PropertyIds.Of("_Alpha");

    InnerPass? pass;
    MaterialAsset? mat;

    /// <summary>The alpha the fade stops at (the first step that is not below it).</summary>
    public float targetAlpha = 0.7f;

    /// <summary>Alpha gained per second of the fade.</summary>
    public float speed = 1;

    float alpha;

    public override CameraImagePass? renderPass => pass;

    /// <summary>The darkening's alpha now.</summary>
    public float Alpha => alpha;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (PipelineRes.GetShader(ShaderPath).OrNone() is { } shader) mat = new MaterialAsset(shader, ShaderPath);
        pass = new InnerPass(mat);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        alpha = 0;
        Apply();
    }

    protected override void OnUpdate()
    {
        // No clamp: the last step may pass the target.
        if (alpha < targetAlpha) alpha += GameClock.DeltaTime * speed;
        Apply();
    }

    /// <summary>
    /// Enables the darkening and fades it in from 0 to <paramref name="targetAlpha"/> in <paramref name="fadeInTime"/>
    /// seconds (the target becomes <see cref="targetAlpha"/>, the rate <see cref="speed"/>); a fade-in time of 0 or
    /// less darkens to the target at once.
    /// </summary>
    public void ToggleOn(float fadeInTime, float targetAlpha)
    {
        this.targetAlpha = targetAlpha;
        if (fadeInTime > 0) speed = targetAlpha / fadeInTime;
        IsEnabled = true;
        alpha = fadeInTime > 0 ? 0 : targetAlpha;
        Apply();
    }

    // The material follows at once, so the frame right after a toggle never shows the alpha of an earlier fade.
    void Apply() => mat.OrNone()?.SetFloat(AlphaId, alpha);

    protected override void OnDestroy() => FeatureMaterials.Destroy(ref mat);

    /// <summary>The full-screen darkening over the camera's viewport.</summary>
    public sealed class InnerPass : CameraImagePass
    {
        public InnerPass(MaterialAsset? material)
        {
            this.material = material;
            Name = "BattleHighlightMask";
            Event = PassEvent.AfterTransparents;
        }

        public MaterialAsset? material { get; }

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (material.OrNone() is not { } m) return;
            var cmd = CommandLists.Get("BattleHighlightMask");
            cmd.DrawScreenQuad(m, frame, frame.PixelRect);
            context.Execute(cmd);
            CommandLists.Release(cmd);
        }
    }
}
