using Engine;
using Engine.Rendering;

/// <summary>
/// The shape of the single copy-and-draw effects (radial blur, RGB split, noise, black-white): while the
/// switchboard has the effect open, the feature makes its material once its shader is found, takes the winning
/// toggle's values and enqueues its pass, which copies the camera colour and draws it back through the material.
/// </summary>
public abstract class CopyAndDrawFeature : RendererFeature
{
    /// <summary>The effect material, made on first need and destroyed when the renderer disposes the feature.</summary>
    protected MaterialAsset? mat;

    protected abstract FeatureToggle.Name Effect { get; }
    protected abstract string ShaderName { get; }

    /// <summary>The feature's pass (made by <see cref="RenderFeature.Create"/>).</summary>
    protected abstract CopyAndDrawPass? EffectPass { get; }

    /// <summary>Keeps what the pass reads of the toggle that opened the effect this frame.</summary>
    protected abstract void Take(FeatureToggle obj);

    public override void AddRenderPasses(PipelineRenderer renderer, CameraFrame renderingData)
    {
        var obj = FeatureToggle.GetObj(Effect);
        if (obj == null || EffectPass is not { } pass) return;
        if (FeatureMaterials.Ensure(ref mat, ShaderName) is not { } m) return;
        Take(obj);
        pass.mat = m;
        renderer.EnqueuePass(pass);
    }

    /// <summary>The material made so far (for tests).</summary>
    internal MaterialAsset? Material => mat;

    public override void Dispose() => FeatureMaterials.Destroy(ref mat);
}
