/*
 * Records a short command list that draws the camera's depth into a temporary colour target and
 * publishes that target as a global texture. The order matters: the temporary must be held before
 * the blit and the global can name it.
 */
namespace Engine.Rendering;

/// <summary>Copies the camera's depth after the opaque objects into the global texture "_CameraDepthTexture".</summary>
internal sealed class DepthCopyPass : RenderPass
{
    static readonly int DepthTextureId = PropertyIds.Of("_CameraDepthTexture");

    public DepthCopyPass()
    {
        Name = "CopyDepth";
        Event = PassEvent.BeforeOpaques;
    }

    internal override int Tier => 2;

    public override void Execute(RenderContext context, CameraFrame frame)
    {
        var d = frame.TargetDescription;
        var cmd = CommandLists.Get("CopyDepth");
        // Point filtering keeps the depths of neighbouring pixels from being averaged.
        cmd.GetTemporary(DepthTextureId, new TargetDescription(d.Width, d.Height, TargetFormat.R32F) { Filter = TargetFilter.Point });
        cmd.Blit(TargetId.CameraDepth, TargetId.Temporary(DepthTextureId), Material);
        cmd.SetGlobalTexture(DepthTextureId, TargetId.Temporary(DepthTextureId));
        // The blit leaves the temporary bound, so without this step later draws would land in the
        // depth copy.
        cmd.SetTarget(TargetId.CameraColor);
        context.Execute(cmd);
        CommandLists.Release(cmd);
    }

    static MaterialAsset? material;

    static MaterialAsset Material => material ??= new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.DepthCopy));
}
