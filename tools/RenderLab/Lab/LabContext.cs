using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>What scenes, toggles and settings work with: the engine, the scene's main camera and root, the run's options.</summary>
public sealed class LabContext
{
    internal LabContext(EngineApp app, LabOptions options)
    {
        App = app;
        Options = options;
        Root = new SceneObject("lab");
    }

    public EngineApp App { get; }
    public LabOptions Options { get; }

    /// <summary>The parent of the scene's objects.</summary>
    public SceneObject Root { get; }

    /// <summary>The camera the scene looks through; scenes set it in <see cref="LabScene.Build"/>.</summary>
    public RenderCamera? Camera { get; set; }

    /// <summary>The pipeline asset of the run; toggles add features to its renderer.</summary>
    public PipelineAsset Pipeline { get; } = new("RenderLab");

    public PipelineRenderer Renderer => Pipeline.Renderer(-1);

    /// <summary>Values scenes and plug-ins share (for example a setting read by a scene).</summary>
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);
}
