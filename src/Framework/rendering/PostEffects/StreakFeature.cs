using Engine;
using Engine.Rendering;

/// <summary>
/// A horizontal streak glow while <see cref="FeatureToggle.Name.横向高亮"/> is open: the bright parts filtered into a
/// half-height target, halved in width up to five times, widened again level by level, and added to the camera
/// colour.
/// </summary>
public sealed partial class StreakFeature : RendererFeature
{
    public const string ShaderPath = "Game/PostPrecessing/Streak";

    InnerPass? pass;

    /// <summary>The effect material, made on first need and destroyed when the renderer disposes the feature.</summary>
    MaterialAsset? mat;

    /// <summary>The toggle read in the current frame.</summary>
    public FeatureToggle? toggleObj;

    public override void Create() => pass = new InnerPass(this);

    public override void AddRenderPasses(PipelineRenderer renderer, CameraFrame renderingData)
    {
        var obj = FeatureToggle.GetObj(FeatureToggle.Name.横向高亮);
        if (obj == null || pass == null) return;
        if (FeatureMaterials.Ensure(ref mat, ShaderPath) is not { } m) return;
        toggleObj = obj;
        pass.material = m;
        renderer.EnqueuePass(pass);
    }

    /// <summary>The material made so far (for tests).</summary>
    internal MaterialAsset? Material => mat;

    public override void Dispose() => FeatureMaterials.Destroy(ref mat);
}
