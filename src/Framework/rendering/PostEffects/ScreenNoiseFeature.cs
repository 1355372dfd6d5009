using Engine;
using Engine.Rendering;

/// <summary>Screen noise: film grain, dirt and an old-film tint while <see cref="FeatureToggle.Name.屏幕噪点"/> is open.</summary>
public sealed class ScreenNoiseFeature : CopyAndDrawFeature
{
    public const string ShaderPath = "Game/PostPrecessing/ScreenNoise";

    InnerPass? pass;

    /// <summary>The toggle read in the current frame.</summary>
    public FeatureToggle? toggleObj;

    protected override FeatureToggle.Name Effect => FeatureToggle.Name.屏幕噪点;
    protected override string ShaderName => ShaderPath;
    protected override CopyAndDrawPass? EffectPass => pass;

    public override void Create() => pass = new InnerPass(this);

    protected override void Take(FeatureToggle obj) => toggleObj = obj;

    public sealed class InnerPass : CopyAndDrawPass
    {
        static readonly int Mask = PropertyIds.Of("_Mask"), DirtyMask = PropertyIds.Of("_DirtyMask"), Scale = PropertyIds.Of("_Scale"),
            OldFactor = PropertyIds.Of("_OldFactor"), Shake = PropertyIds.Of("_Shake"), OffsetColor = PropertyIds.Of("_OffsetColor"),
            MaskUVScale = PropertyIds.Of("_MaskUVScale"), DirtyUVScale = PropertyIds.Of("_DirtyUVScale"), Fade = PropertyIds.Of("_Fade");

        public readonly ScreenNoiseFeature feature;

        public InnerPass(ScreenNoiseFeature feature) : base("ScreenNoisePass", "_ScreenNoiseFeatureSrcCopy", PassEvent.AfterPostProcessing) =>
            this.feature = feature;

        protected override bool Prepare(MaterialAsset m)
        {
            if (feature.toggleObj.OrNone() is not { } t) return false;
            m.SetTextureOrDefault(Mask, t.screenNoiseMask);
            m.SetTextureOrDefault(DirtyMask, t.screenNoiseDirtyMask);
            m.SetFloat(Scale, t.screenNoiseScale);
            m.SetFloat(OldFactor, t.screenNoiseOldFactor);
            m.SetFloat(Shake, t.screenNoiseShake);
            m.SetColor(OffsetColor, t.screenNoiseOffsetColor);
            m.SetVector(MaskUVScale, FeatureMaterials.Xy00(t.screenNoiseMaskScale));
            m.SetVector(DirtyUVScale, FeatureMaterials.Xy00(t.screenNoiseDirtyMaskScale));
            m.SetFloat(Fade, t.screenNoiseFade);
            return true;
        }
    }
}
