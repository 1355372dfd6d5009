using Engine;
using Engine.Rendering;

/// <summary>
/// Plain blur while <see cref="FeatureToggle.Name.普通模糊"/> is open: a half-size copy blurred twice through a
/// smaller target (the stronger the blur, the smaller) and drawn back over the camera colour through the mask.
/// </summary>
public sealed partial class BlurFeature : RendererFeature
{
    public const string ShaderPath = "Kirv/Blur2";

    BlurPass? renderPass;

    /// <summary>The effect material, made on first need and destroyed when the renderer disposes the feature.</summary>
    MaterialAsset? material;

    /// <summary>The toggle read in the current frame.</summary>
    public FeatureToggle? toggleObj;

    public override void Create() => renderPass = new BlurPass(this);

    public override void AddRenderPasses(PipelineRenderer renderer, CameraFrame renderingData)
    {
        var obj = FeatureToggle.GetObj(FeatureToggle.Name.普通模糊);
        if (obj == null || renderPass == null) return;
        if (FeatureMaterials.Ensure(ref material, ShaderPath) is not { } m) return;
        toggleObj = obj;
        renderPass.material = m;
        renderer.EnqueuePass(renderPass);
    }

    /// <summary>The material made so far (for tests).</summary>
    internal MaterialAsset? Material => material;

    public override void Dispose() => FeatureMaterials.Destroy(ref material);
}
