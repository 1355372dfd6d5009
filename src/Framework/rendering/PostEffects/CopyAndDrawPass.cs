using Engine;
using Engine.Rendering;

/// <summary>
/// The pass of the single copy-and-draw effects (radial blur, RGB split, noise, black-white): copies the camera
/// colour into a temporary target (no depth, one sample) and draws it back into the camera colour through the
/// effect material's first pass, with a pooled command list of the effect's name.
/// </summary>
public abstract class CopyAndDrawPass : EffectPass
{
    /// <summary>The property id of the copy target.</summary>
    public readonly int sourceTexCopyRT;

    readonly string bufferName;

    protected CopyAndDrawPass(string bufferName, string copyName) : base(bufferName, PassEvent.AfterPostProcessing)
    {
        this.bufferName = bufferName;
        sourceTexCopyRT = PropertyIds.Of(copyName);
    }

    /// <summary>Sets the material's values for this frame; false draws nothing.</summary>
    protected abstract bool Prepare(MaterialAsset material);

    public override void Execute(RenderContext context, CameraFrame frame)
    {
        if (mat.OrNone() is not { } m || !Prepare(m)) return;
        var cmd = CommandLists.Get(bufferName);
        cmd.DrawThroughCopy(frame, sourceTexCopyRT, m);
        context.Execute(cmd);
        CommandLists.Release(cmd);
    }
}
