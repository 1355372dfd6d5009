using Engine;
using Engine.Rendering;

/// <summary>A copy-and-draw pass that reads the winning toggle of its feature; nothing is drawn without one.</summary>
public abstract class ToggleReadingPass<TFeature> : CopyAndDrawPass where TFeature : SwitchedEffectFeature
{
    public readonly TFeature feature;

    protected ToggleReadingPass(TFeature feature, string bufferName, string copyName) : base(bufferName, copyName) => this.feature = feature;

    protected sealed override bool Prepare(MaterialAsset material)
    {
        if (feature.toggleObj.OrNone() is not { } t) return false;
        Set(material, t);
        return true;
    }

    /// <summary>The material's values from the toggle.</summary>
    protected abstract void Set(MaterialAsset m, FeatureToggle t);
}
