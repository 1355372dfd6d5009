/*
 * Supplies the scene-set values that render features read through the toggle GetObj returns for
 * their effect. In the late update enableName picks the slot this toggle opens, and so which group
 * of values counts. When several toggles open one slot, the last to run supplies the whole group;
 * nothing is blended.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

public sealed partial class FeatureToggle
{
    // The parameters of every effect, set in the scene; a feature reads only its own from the winning toggle.

    public MaterialAsset? drawFullscreenMat;
    /// <summary>
    /// Receives the copy of the camera colour before the material is drawn; when empty, that
    /// assignment is skipped.
    /// </summary>
    public string drawFullscreenMatMainTexName = "";
    /// <summary>
    /// Null is slot 2000, inside the switchboard's range, so the default still opens a slot.
    /// </summary>
    public Name enableName = Name.Null;

    public Vector2 radialBlurCenter = new(0.5f, 0.5f);
    public float radialBlurSize = 0.01f;
    public int radialBlurSamplerCount = 4;

    public TextureAsset? rgbSplitMask;
    public TextureAsset? rgbSplitDislocationMask;
    public Vector2 rgbSplitDislocationWeight = new(0.5f, 0);
    public Vector2 rgbSplitCenter = new(0.5f, 0.5f);
    public float rgbSplitScale = 0.05f;

    public TextureAsset? screenNoiseMask;
    public float screenNoiseFade = 1;
    public Vector2 screenNoiseMaskScale = new(1, 1);
    public TextureAsset? screenNoiseDirtyMask;
    public Vector2 screenNoiseDirtyMaskScale = new(1, 1);
    public float screenNoiseScale = 0.4f;
    public float screenNoiseOldFactor = 0.2f;
    public float screenNoiseShake;
    public ColorF screenNoiseOffsetColor = new(0.5f, 0.5f, 0.5f, 1);

    public ColorF screenBlackWhiteBlackColor = new(0, 0, 0, 1);
    public ColorF screenBlackWhiteWhiteColor = new(1, 1, 1, 1);
    public float screenBlackWhiteScale = 1;
    public float screenBlackWhiteFlip;
    public float screenBlackWhitePower = 1;
    public bool screenBlackWhiteActorBlack;
    public bool screenBlackWhiteRGBSplit;
    public TextureAsset? screenBlackWhiteLineNoiseTex;
    public Vector2 screenBlackWhiteSpeedLineCenter = new(0.5f, 0.5f);
    public Vector2 screenBlackWhiteSpeedLineTile = new(1, 11);
    public float screenBlackWhiteSpeedLineLight = 0.5f;
    public Vector2 screenBlackWhiteSpeedLineSpeed = new(1, 0);
    public Vector2 screenBlackWhiteSpeedLineThreshold = new(0.6f, 0.7f);
    public Vector2 screenBlackWhiteSpeedLineSpaceCenter = new(0, 0.01f);

    public float streakThreshold = 0.9f;
    public float streakStretch = 1;
    public float streakIntensity = 0.3f;
    public ColorF streakColor = new(1, 1, 1, 1);

    public TextureAsset? blurMask;
    public float blurXStrength = 1;
    public float blurYStrength = 1;

    public float battleActorBlackAlpha = 0.7f;

    public int waterReflectionLayerMask;
    /// <summary>
    /// True keeps the camera target's own format; false takes the default low-dynamic-range one.
    /// </summary>
    public bool waterReflectionUseHDR;
    public bool waterReflectEngineSky;
    public ColorF waterReflectionSkyColor = new(0, 0, 0, 1);
    /// <summary>
    /// Shifts the plane used for both mirroring and clipping along the toggle's up axis: up (0, 1,
    /// 0) at height 2 gives d = -2.01, a plane at height 2.01.
    /// </summary>
    public float waterReflectionClipPlaneOffset = 0.01f;
    /// <summary>
    /// Render quality can raise this divisor: 减半 turns a width of 1920 into 960, but into 640 at
    /// low quality.
    /// </summary>
    public ResolutionMulltiplier waterReflectionResolutionScale = ResolutionMulltiplier.减半;
    public RenderRange waterQueueRange = RenderRange.all;
    public bool waterForceSetLayer = true;
}
