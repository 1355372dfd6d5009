using Engine;
using Engine.Rendering;

/// <summary>
/// The shape of the switchboard's full-screen effects: while the effect is open, the feature makes its material once
/// its shader is found (trying again each frame until then), keeps what it reads of the winning toggle, gives its
/// pass the material and enqueues it. The material is destroyed when the renderer disposes the feature.
/// </summary>
public abstract class SwitchedEffectFeature : RendererFeature
{
    readonly FeatureToggle.Name effect;
    readonly string shaderName;

    /// <summary>The effect material, made on first need.</summary>
    protected MaterialAsset? mat;

    /// <summary>The toggle read in the current frame.</summary>
    public FeatureToggle? toggleObj;

    protected SwitchedEffectFeature(FeatureToggle.Name effect, string shaderName)
    {
        this.effect = effect;
        this.shaderName = shaderName;
    }

    /// <summary>The feature's pass once it is made.</summary>
    protected abstract EffectPass? EffectPass { get; }

    /// <summary>Keeps what the pass reads of the toggle that opened the effect this frame.</summary>
    protected virtual void Take(FeatureToggle obj) => toggleObj = obj;

    public override void AddRenderPasses(PipelineRenderer renderer, CameraFrame renderingData)
    {
        var obj = FeatureToggle.GetObj(effect);
        if (obj == null || EffectPass is not { } pass) return;
        if (FeatureMaterials.Ensure(ref mat, shaderName) is not { } m) return;
        Take(obj);
        pass.mat = m;
        renderer.EnqueuePass(pass);
    }

    /// <summary>The material made so far (for tests).</summary>
    internal MaterialAsset? Material => mat;

    public override void Dispose() => FeatureMaterials.Destroy(ref mat);
}

/// <summary>A switched effect with its pass of type <typeparamref name="TPass"/>, made at creation.</summary>
public abstract class SwitchedEffectFeature<TPass> : SwitchedEffectFeature where TPass : EffectPass
{
    /// <summary>The feature's pass, made by <see cref="Create"/>.</summary>
    protected TPass? pass;

    protected SwitchedEffectFeature(FeatureToggle.Name effect, string shaderName) : base(effect, shaderName) { }

    protected abstract TPass MakePass();

    public override void Create() => pass = MakePass();

    protected override EffectPass? EffectPass => pass;
}
