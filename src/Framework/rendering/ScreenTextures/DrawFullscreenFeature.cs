using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Draws the material of the winning <see cref="FeatureToggle.Name.全屏效果"/> toggle over the whole camera image,
/// and tells the material how fast the camera moves ("_CamSpeed", world units per second).
/// </summary>
public sealed class DrawFullscreenFeature : RendererFeature
{
    InnerPass? blitPass;

    public override void Create() => blitPass = new InnerPass();

    public override void AddRenderPasses(PipelineRenderer renderer, CameraFrame renderingData)
    {
        if (blitPass == null || FeatureToggle.GetObj(FeatureToggle.Name.全屏效果) is not { } obj) return;
        if (obj.drawFullscreenMat.OrNone() is not { } m) return;
        blitPass.mat = m;
        blitPass.mainTexName = obj.drawFullscreenMatMainTexName ?? "";
        renderer.EnqueuePass(blitPass);
    }

    public sealed class InnerPass : CameraImagePass
    {
        static readonly int CamSpeedId = PropertyIds.Of("_CamSpeed");

        public MaterialAsset? mat;
        public string mainTexName = "_BaseMap";
        public RenderTarget? srcCopyRt;
        public Vector3 oldCamPos;

        public InnerPass()
        {
            Name = "DrawFullscreenPass";
            Event = PassEvent.AfterTransparents;
        }

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (mat.OrNone() is not { } m) return;
            var p = frame.Camera.Transform.Position;
            // A frame without time (paused, or a fixed step of 0) has no speed to measure.
            m.SetFloat(CamSpeedId, frame.DeltaTime > 0 ? Vector3.Distance(p, oldCamPos) / frame.DeltaTime : 0);
            oldCamPos = p;
            srcCopyRt = TemporaryTargets.Get(frame.TargetDescription with { DepthBits = 0 }, "DrawFullscreenSrcCopy");
            if (mainTexName.Length > 0) m.SetTexture(mainTexName, srcCopyRt);
            var cmd = CommandLists.Get("DrawFullscreenPass");
            cmd.Blit(frame.ColorTarget, TargetId.Of(srcCopyRt));
            cmd.Blit(TargetId.Of(srcCopyRt), frame.ColorTarget, m);
            context.Execute(cmd);
            CommandLists.Release(cmd);
            TemporaryTargets.Release(srcCopyRt);
            srcCopyRt = null;
        }
    }
}
