/// <summary>
/// Plain blur while <see cref="FeatureToggle.Name.普通模糊"/> is open: a half-size copy blurred twice through a
/// smaller target (the stronger the blur, the smaller) and drawn back over the camera colour through the mask.
/// </summary>
public sealed partial class BlurFeature : SwitchedEffectFeature<BlurFeature.BlurPass>
{
    public const string ShaderPath = "Kirv/Blur2";

    public BlurFeature() : base(FeatureToggle.Name.普通模糊, ShaderPath) { }

    protected override BlurPass MakePass() => new(this);
}
