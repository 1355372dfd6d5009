using Engine.Rendering;

/// <summary>A pass of a switched effect: it draws through the material its feature gives it each frame.</summary>
public abstract class EffectPass : RenderPass
{
    /// <summary>The effect material; the pass draws nothing without a live one.</summary>
    public MaterialAsset? mat;

    protected EffectPass(string name, PassEvent at)
    {
        Name = name;
        Event = at;
    }
}
