using Engine;
using Engine.Rendering;

/// <summary>
/// A camera's fade to black and white: each enabling fades in over 2 s with no end; <see cref="Toggle"/> on an
/// enabled effect fades in over its own time, holds until its duration has passed since the call and then fades out,
/// and the effect disables itself when the fade-out is done. "_LerpValue" of the material goes from 0 (the picture as
/// it is) to 1 (all black and white).
/// </summary>
public sealed class ScreenBlackWhite : CameraImageBase
{
    public const string ShaderPath = "Game/PostPrecessing/ScreenBlackWhite";

    /// <summary>The duration of a toggle without an end.</summary>
    public const float Unlimited = float.MaxValue;

    static readonly int LerpValueId = PropertyIds.Of("_LerpValue");

    InnerPass? pass;

    /// <summary>Seconds of the fade in and out; 0 (or less) switches at once.</summary>
    public float fadeTime = 1;

    /// <summary>The effect's material; made from <see cref="ShaderPath"/> at creation when none is set.</summary>
    public MaterialAsset? mat;

    float activeTime;
    float duration = Unlimited;
    bool isOn = true;
    float fadeCurrentValue;
    MaterialAsset? madeMat;

    public override CameraImagePass? renderPass => pass;

    /// <summary>How far the picture is black and white now: 0 untouched, 1 all.</summary>
    public float LerpValue => fadeTime > 0 ? fadeCurrentValue / fadeTime : isOn ? 1 : 0;

    internal bool IsOn => isOn;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (mat.OrNone() == null && PipelineRes.GetShader(ShaderPath).OrNone() is { } shader) mat = madeMat = new MaterialAsset(shader, ShaderPath);
        pass = new InnerPass(mat.OrNone());
    }

    /// <summary>Every enabling starts a fade-in of 2 s with no end.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        fadeTime = 2;
        isOn = true;
        fadeCurrentValue = 0;
        activeTime = 0;
        duration = Unlimited;
        Apply();
    }

    /// <summary>
    /// Fades in (<paramref name="on"/>) or out over <paramref name="fadeTime"/> seconds; on, it starts again from the
    /// untouched picture and fades out by itself once <paramref name="duration"/> seconds have passed since the call.
    /// On a disabled effect the enabling wins: a fade-in of 2 s with no end.
    /// </summary>
    public void Toggle(bool on, float fadeTime, float duration)
    {
        this.fadeTime = fadeTime;
        this.duration = duration;
        isOn = on;
        if (!on) return;
        fadeCurrentValue = 0;
        activeTime = 0;
        Apply();
        IsEnabled = true;
    }

    protected override void OnUpdate()
    {
        float dt = GameClock.DeltaTime;
        fadeCurrentValue += isOn ? dt : -dt;
        if (!isOn && fadeCurrentValue <= 0) IsEnabled = false;
        else if (isOn && activeTime >= duration && duration != Unlimited)
        {
            duration = Unlimited;
            isOn = false;
        }
        fadeCurrentValue = Math.Clamp(fadeCurrentValue, 0, Math.Max(fadeTime, 0));
        Apply();
        activeTime += dt;
    }

    // The material follows every change at once, so a frame rendered right after an enabling never shows the value
    // the effect had when it was last on.
    void Apply()
    {
        if (pass != null) pass.mat = mat.OrNone();
        mat.OrNone()?.SetFloat(LerpValueId, LerpValue);
    }

    protected override void OnDestroy() => FeatureMaterials.Destroy(ref madeMat);

    /// <summary>Copies the camera colour and draws it back through the material; nothing without a material.</summary>
    public sealed class InnerPass : CameraImagePass
    {
        public const string CopyName = "_ScreenBlackWhiteSourceCopyTex";
        static readonly int CopyId = PropertyIds.Of(CopyName);

        public MaterialAsset? mat;

        public InnerPass(MaterialAsset? mat)
        {
            this.mat = mat;
            Name = "ScreenBlackWhitePass";
            Event = PassEvent.AfterTransparents;
        }

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (mat.OrNone() is not { } m) return;
            var cmd = CommandLists.Get("ScreenBlackWhitePass");
            using (cmd.Scope("ScreenBlackWhite")) cmd.DrawThroughCopy(frame, CopyId, m);
            context.Execute(cmd);
            CommandLists.Release(cmd);
        }
    }
}
