/// <summary>
/// A horizontal streak glow while <see cref="FeatureToggle.Name.横向高亮"/> is open: the bright parts filtered into a
/// half-height target, halved in width up to five times, widened again level by level, and added to the camera
/// colour.
/// </summary>
public sealed partial class StreakFeature : SwitchedEffectFeature<StreakFeature.InnerPass>
{
    public const string ShaderPath = "Game/PostPrecessing/Streak";

    public StreakFeature() : base(FeatureToggle.Name.横向高亮, ShaderPath) { }

    protected override InnerPass MakePass() => new(this);
}
