using Engine;
using Engine.Rendering;

/// <summary>RGB split: the colour channels pulled apart around a centre while <see cref="FeatureToggle.Name.Rgb分离"/> is open.</summary>
public sealed class RgbSplitFeature : CopyAndDrawFeature
{
    public const string ShaderPath = "Game/PostPrecessing/RgbSplit";

    InnerPass? pass;

    /// <summary>The toggle read in the current frame.</summary>
    public FeatureToggle? toggleObj;

    protected override FeatureToggle.Name Effect => FeatureToggle.Name.Rgb分离;
    protected override string ShaderName => ShaderPath;
    protected override CopyAndDrawPass? EffectPass => pass;

    public override void Create() => pass = new InnerPass(this);

    protected override void Take(FeatureToggle obj) => toggleObj = obj;

    public sealed class InnerPass : CopyAndDrawPass
    {
        static readonly int SplitMask = PropertyIds.Of("_SplitMask"), DislocationMask = PropertyIds.Of("_DislocationMask"),
            Center = PropertyIds.Of("_Center"), DislocationWeight = PropertyIds.Of("_DislocationWeight"), Scale = PropertyIds.Of("_Scale");

        public readonly RgbSplitFeature feature;

        public InnerPass(RgbSplitFeature feature) : base("RgbSplitPass", "_RgbSplitFeatureSrcCopy", PassEvent.AfterPostProcessing) =>
            this.feature = feature;

        protected override bool Prepare(MaterialAsset m)
        {
            if (feature.toggleObj.OrNone() is not { } t) return false;
            m.SetTextureOrDefault(SplitMask, t.rgbSplitMask);
            m.SetTextureOrDefault(DislocationMask, t.rgbSplitDislocationMask);
            m.SetVector(Center, FeatureMaterials.Xy00(t.rgbSplitCenter));
            m.SetVector(DislocationWeight, FeatureMaterials.Xy00(t.rgbSplitDislocationWeight));
            m.SetFloat(Scale, t.rgbSplitScale);
            return true;
        }
    }
}
