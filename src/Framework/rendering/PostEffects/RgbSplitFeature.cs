/*
 * Feeds the RGB split material from the toggle that opened the effect. The feature base stores the
 * toggle and enqueues the pass; the pass base then calls Set through Prepare, and only afterwards
 * copies the camera colour and draws it back through the material.
 */
using Engine.Rendering;

/// <summary>RGB split: the colour channels pulled apart around a centre while <see cref="FeatureToggle.Name.Rgb分离"/> is open.</summary>
public sealed class RgbSplitFeature : SwitchedEffectFeature<RgbSplitFeature.InnerPass>
{
    public const string ShaderPath = "Game/PostPrecessing/RgbSplit";

    public RgbSplitFeature() : base(FeatureToggle.Name.Rgb分离, ShaderPath) { }

    protected override InnerPass MakePass() => new(this);

    public sealed class InnerPass : ToggleReadingPass<RgbSplitFeature>
    {
        static readonly int SplitMask = PropertyIds.Of("_SplitMask"), DislocationMask = PropertyIds.Of("_DislocationMask"),
            Center = PropertyIds.Of("_Center"), DislocationWeight = PropertyIds.Of("_DislocationWeight"), Scale = PropertyIds.Of("_Scale");

        public InnerPass(RgbSplitFeature feature) : base(feature, "RgbSplitPass", "_RgbSplitFeatureSrcCopy") { }

        /// <summary>
        /// Runs only with a live toggle. The material outlives the frame, so a value left unset
        /// here would keep what an earlier toggle wrote.
        /// </summary>
        protected override void Set(MaterialAsset m, FeatureToggle t)
        {
            m.SetTextureOrDefault(SplitMask, t.rgbSplitMask);
            m.SetTextureOrDefault(DislocationMask, t.rgbSplitDislocationMask);
            m.SetVector(Center, FeatureMaterials.Xy00(t.rgbSplitCenter));
            m.SetVector(DislocationWeight, FeatureMaterials.Xy00(t.rgbSplitDislocationWeight));
            m.SetFloat(Scale, t.rgbSplitScale);
        }
    }
}
