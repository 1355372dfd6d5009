/*
 * Drives the black-white material from the winning toggle. The feature supplies the shader path
 * and the pass, while its base classes choose the toggle, create the material and enqueue. At draw
 * time Prepare hands the live toggle to Set, which writes the full set of values before the copy
 * and the draw are recorded.
 */
using Engine.Rendering;

/// <summary>Black-white with speed lines while <see cref="FeatureToggle.Name.屏幕黑白"/> is open.</summary>
public sealed class ScreenBlackWhiteFeature : SwitchedEffectFeature<ScreenBlackWhiteFeature.InnerPass>
{
    public const string ShaderPath = "Game/PostPrecessing/ScreenBlackWhite2";

    public ScreenBlackWhiteFeature() : base(FeatureToggle.Name.屏幕黑白, ShaderPath) { }

    protected override InnerPass MakePass() => new(this);

    /// <summary>Its copy target shares the radial blur's name: each takes and releases it within its own pass.</summary>
    public sealed class InnerPass : ToggleReadingPass<ScreenBlackWhiteFeature>
    {
        const string RgbSplitKeyword = "_RGB_SPLIT_";

        static readonly int Lerp = PropertyIds.Of("_Lerp"), ActorBlack = PropertyIds.Of("_ActorBlack"), Flip = PropertyIds.Of("_Flip"),
            Power = PropertyIds.Of("_Power"), SpeedLineLight = PropertyIds.Of("_SpeedLineLight"), LineNoiseTex = PropertyIds.Of("_LineNoiseTex"),
            SpeedMaskTile = PropertyIds.Of("_SpeedMaskTile"), Center = PropertyIds.Of("_Center"), SpeedMaskThreshold = PropertyIds.Of("_SpeedMaskThreshold"),
            SpeedMaskSpeed = PropertyIds.Of("_SpeedMaskSpeed"), SpaceCenter = PropertyIds.Of("_SpaceCenter"),
            BlackColor = PropertyIds.Of("_BlackColor"), WhiteColor = PropertyIds.Of("_WhiteColor");

        /// <summary>
        /// The first string names the pass and its command list, the second the temporary copy
        /// target that the draw reads from.
        /// </summary>
        public InnerPass(ScreenBlackWhiteFeature feature) : base(feature, "ScreenBlackWhite", "_RadialBlurFeatureSrcCopy") { }

        protected override void Set(MaterialAsset m, FeatureToggle t)
        {
            m.SetFloat(Lerp, t.screenBlackWhiteScale);
            // The switch reaches the shader as a number, 1 for true and 0 for false, whereas the
            // flip value below is passed on as the toggle holds it.
            m.SetFloat(ActorBlack, t.screenBlackWhiteActorBlack ? 1 : 0);
            m.SetFloat(Flip, t.screenBlackWhiteFlip);
            m.SetFloat(Power, t.screenBlackWhitePower);
            m.SetFloat(SpeedLineLight, t.screenBlackWhiteSpeedLineLight);
            m.SetTextureOrDefault(LineNoiseTex, t.screenBlackWhiteLineNoiseTex);
            m.SetVector(SpeedMaskTile, FeatureMaterials.Xy00(t.screenBlackWhiteSpeedLineTile));
            m.SetVector(Center, FeatureMaterials.Xy00(t.screenBlackWhiteSpeedLineCenter));
            m.SetVector(SpeedMaskThreshold, FeatureMaterials.Xy00(t.screenBlackWhiteSpeedLineThreshold));
            m.SetVector(SpeedMaskSpeed, FeatureMaterials.Xy00(t.screenBlackWhiteSpeedLineSpeed));
            m.SetVector(SpaceCenter, FeatureMaterials.Xy00(t.screenBlackWhiteSpeedLineSpaceCenter));
            m.SetColor(BlackColor, t.screenBlackWhiteBlackColor);
            m.SetColor(WhiteColor, t.screenBlackWhiteWhiteColor);
            // Written on every draw, for false as well as true: the material is reused between
            // frames, so setting it only when true would leave the keyword on after a toggle that
            // wanted it.
            m.SetKeyword(RgbSplitKeyword, t.screenBlackWhiteRGBSplit);
        }
    }
}
