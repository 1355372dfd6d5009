using Engine;
using Engine.Rendering;

/// <summary>
/// Puts its pipeline asset in force while enabled: in the current quality level's place when that level has an
/// asset, else as the graphics settings' asset; disabling it puts back what it replaced.
/// </summary>
public sealed class AutoLoadPipelineAsset : Component
{
    public PipelineAsset? m_PipelineAsset;
    PipelineAsset? m_PreviousPipelineAsset;
    bool m_overrodeQualitySettings;

    // Whether an asset was put in place, so that "none" can be put back too.
    bool replaced;

    protected override void OnEnable() => UpdatePipeline();

    protected override void OnDisable() => ResetPipeline();

    void UpdatePipeline()
    {
        var mine = m_PipelineAsset.OrNone();
        if (mine == null) return;
        var level = RenderPipeline.QualityAsset.OrNone();
        if (level != null && level != mine)
        {
            m_PreviousPipelineAsset = level;
            RenderPipeline.QualityAsset = mine;
            m_overrodeQualitySettings = true;
            replaced = true;
        }
        else if (RenderPipeline.DefaultAsset.OrNone() != mine)
        {
            m_PreviousPipelineAsset = RenderPipeline.DefaultAsset.OrNone();
            RenderPipeline.DefaultAsset = mine;
            m_overrodeQualitySettings = false;
            replaced = true;
        }
    }

    void ResetPipeline()
    {
        if (!replaced) return;
        if (m_overrodeQualitySettings) RenderPipeline.QualityAsset = m_PreviousPipelineAsset;
        else RenderPipeline.DefaultAsset = m_PreviousPipelineAsset;
        m_PreviousPipelineAsset = null;
        replaced = false;
    }
}
