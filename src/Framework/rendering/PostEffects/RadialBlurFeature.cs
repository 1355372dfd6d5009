using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Radial blur towards a centre while <see cref="FeatureToggle.Name.径向模糊"/> is open: each frame it copies the
/// centre, size and sample count from the winning toggle into <see cref="setting"/>; the curve values stay as set on
/// the feature (it keeps no toggle: <see cref="SwitchedEffectFeature.toggleObj"/> stays none). The scene-switch
/// transitions drive it through hidden toggles.
/// </summary>
public sealed class RadialBlurFeature : SwitchedEffectFeature<RadialBlurFeature.InnerPass>
{
    public const string ShaderPath = "Game/PostPrecessing/RadialBlur";

    /// <summary>The radial blur's values; <see cref="splitChannel"/> and <see cref="splitChannelPower"/> are kept and not used.</summary>
    public sealed class Setting
    {
        public Vector2 center = new(0.5f, 0.5f);
        public float size = 0.01f;
        public int samplerCount = 4;
        public bool splitChannel;
        public float splitChannelPower = 1;
        public float curve;
        public float curveDownScale;
    }

    public Setting setting = new();

    public RadialBlurFeature() : base(FeatureToggle.Name.径向模糊, ShaderPath) { }

    protected override InnerPass MakePass() => new(setting);

    protected override void Take(FeatureToggle obj)
    {
        setting.center = obj.radialBlurCenter;
        setting.size = obj.radialBlurSize;
        setting.samplerCount = obj.radialBlurSamplerCount;
        if (pass != null) pass.setting = setting;
    }

    public sealed class InnerPass : CopyAndDrawPass
    {
        static readonly int Size = PropertyIds.Of("_Size"), Center = PropertyIds.Of("_Center"), SamplerCount = PropertyIds.Of("_SamplerCount"),
            CurveDownScale = PropertyIds.Of("_CurveDownScale"), Curve = PropertyIds.Of("_Curve");

        public Setting setting;

        public InnerPass(Setting setting) : base("RadialBlurPass", "_RadialBlurFeatureSrcCopy") => this.setting = setting;

        protected override bool Prepare(MaterialAsset m)
        {
            m.SetFloat(Size, setting.size);
            m.SetVector(Center, FeatureMaterials.Xy00(setting.center));
            m.SetInt(SamplerCount, setting.samplerCount);
            m.SetFloat(CurveDownScale, setting.curveDownScale);
            m.SetFloat(Curve, setting.curve);
            return true;
        }
    }
}
