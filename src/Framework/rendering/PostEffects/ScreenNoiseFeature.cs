/*
 * Passes the winning toggle's grain, dirt and tint values to the noise material. The base feature
 * stores that toggle before enqueuing the pass, and Set runs from Prepare just before the camera
 * colour is copied and drawn back, so changes to the toggle's values show at the next draw.
 */
using Engine.Rendering;

/// <summary>Screen noise: film grain, dirt and an old-film tint while <see cref="FeatureToggle.Name.屏幕噪点"/> is open.</summary>
public sealed class ScreenNoiseFeature : SwitchedEffectFeature<ScreenNoiseFeature.InnerPass>
{
    public const string ShaderPath = "Game/PostPrecessing/ScreenNoise";

    public ScreenNoiseFeature() : base(FeatureToggle.Name.屏幕噪点, ShaderPath) { }

    protected override InnerPass MakePass() => new(this);

    public sealed class InnerPass : ToggleReadingPass<ScreenNoiseFeature>
    {
        static readonly int Mask = PropertyIds.Of("_Mask"), DirtyMask = PropertyIds.Of("_DirtyMask"), Scale = PropertyIds.Of("_Scale"),
            OldFactor = PropertyIds.Of("_OldFactor"), Shake = PropertyIds.Of("_Shake"), OffsetColor = PropertyIds.Of("_OffsetColor"),
            MaskUVScale = PropertyIds.Of("_MaskUVScale"), DirtyUVScale = PropertyIds.Of("_DirtyUVScale"), Fade = PropertyIds.Of("_Fade");

        public InnerPass(ScreenNoiseFeature feature) : base(feature, "ScreenNoisePass", "_ScreenNoiseFeatureSrcCopy") { }

        /// <summary>
        /// These values go onto the material, not into global shader state, so property names that
        /// other effects also use, such as the mask and scale, do not clash. A new shader property
        /// needs both an id above and a write here.
        /// </summary>
        protected override void Set(MaterialAsset m, FeatureToggle t)
        {
            m.SetTextureOrDefault(Mask, t.screenNoiseMask);
            m.SetTextureOrDefault(DirtyMask, t.screenNoiseDirtyMask);
            m.SetFloat(Scale, t.screenNoiseScale);
            m.SetFloat(OldFactor, t.screenNoiseOldFactor);
            m.SetFloat(Shake, t.screenNoiseShake);
            m.SetColor(OffsetColor, t.screenNoiseOffsetColor);
            m.SetVector(MaskUVScale, FeatureMaterials.Xy00(t.screenNoiseMaskScale));
            m.SetVector(DirtyUVScale, FeatureMaterials.Xy00(t.screenNoiseDirtyMaskScale));
            m.SetFloat(Fade, t.screenNoiseFade);
        }
    }
}
