using Engine;
using Engine.Rendering;

/// <summary>
/// Copies the camera colour into a named global texture ("_GrabbedTexture") while the switchboard's screen grab
/// (<see cref="FeatureToggle.Name.截屏"/>) is open, so that later materials can sample the screen.
/// </summary>
public sealed class GrabPassFeature : RendererFeature
{
    public const string DefaultGrabbedTextureName = "_GrabbedTexture";

    public PassEvent timing = PassEvent.AfterTransparents;
    string _grabbedTextureName = DefaultGrabbedTextureName;
    GrabPass? pass;

    public override void Create() => pass = new GrabPass(timing, _grabbedTextureName, null);

    public override void AddRenderPasses(PipelineRenderer renderer, CameraFrame renderingData)
    {
        if (pass != null && FeatureToggle.IsOpen(FeatureToggle.Name.截屏)) renderer.EnqueuePass(pass);
    }

    /// <summary>Takes the camera's target description unchanged, makes it the global texture, clears it to black and copies the camera colour in.</summary>
    public sealed class GrabPass : RenderPass
    {
        public readonly string grabbedTextureName;
        public readonly int grabbedTexturePropertyId;
        public readonly MaterialAsset? mat;
        public readonly string cbName;

        public GrabPass(PassEvent timing, string grabbedTextureName, MaterialAsset? mat)
        {
            Event = timing;
            this.grabbedTextureName = grabbedTextureName;
            grabbedTexturePropertyId = PropertyIds.Of(grabbedTextureName);
            this.mat = mat;
            cbName = "GrabPass_" + grabbedTextureName;
            Name = cbName;
        }

        public override void Configure(CommandList cmd, TargetDescription cameraTarget)
        {
            cmd.GetTemporary(grabbedTexturePropertyId, cameraTarget);
            cmd.SetGlobalTexture(grabbedTextureName, TargetId.Temporary(grabbedTexturePropertyId));
            ConfigureTarget(TargetId.Temporary(grabbedTexturePropertyId));
            ConfigureClear(ClearFlags.All, new ColorF(0, 0, 0, 1));
        }

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            var cmd = CommandLists.Get(cbName);
            cmd.Blit(frame.ColorTarget, TargetId.Temporary(grabbedTexturePropertyId), mat.OrNone());
            context.Execute(cmd);
            CommandLists.Release(cmd);
        }

        public override void OnCameraCleanup(CommandList cmd) => cmd.ReleaseTemporary(grabbedTexturePropertyId);
    }
}
