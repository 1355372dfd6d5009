using Engine;
using Engine.Rendering;

/// <summary>
/// Draws the objects whose shaders have an "ActorDepth" pass into the global texture "_ActorDepthTexture" before
/// the opaque objects. It runs unless <see cref="FeatureToggle.forceCloseActorDepth"/> is set (shadows off), or
/// whenever the actor fire overlay asks for it (<see cref="PipelineConfigExtension.openActorFire"/>).
/// </summary>
public sealed class ActorDepth : RendererFeature
{
    Pass? pass;

    public override void Create() => pass = new Pass { Event = PassEvent.BeforeOpaques };

    public override void AddRenderPasses(PipelineRenderer renderer, CameraFrame renderingData)
    {
        if (pass != null && (!FeatureToggle.forceCloseActorDepth || PipelineConfigExtension.openActorFire)) renderer.EnqueuePass(pass);
    }

    public sealed class Pass : RenderPass
    {
        public const string depthTextureName = "_ActorDepthTexture";
        public readonly int depthTextureId = PropertyIds.Of(depthTextureName);
        public readonly List<string> shaderTagIdList = new() { "ActorDepth" };
        public readonly ObjectFilter filteringSettings = ObjectFilter.All;
        readonly DrawSettings drawSettings;

        public Pass()
        {
            Name = "ActorDepth";
            drawSettings = new DrawSettings(shaderTagIdList, SortMode.Opaque);
        }

        /// <summary>The colour format of the depth texture (nothing calls it).</summary>
        public TargetFormat GetDepthRTFormat() => TargetFormat.Rgba8;

        public override void Configure(CommandList cmd, TargetDescription cameraTarget)
        {
            var desc = cameraTarget with
            {
                Samples = Math.Min(cameraTarget.Samples, 2),
                Format = TargetFormat.Rgba8,
                DepthBits = 24,
                Mipmaps = false,
                Filter = TargetFilter.Point,
            };
            cmd.GetTemporary(depthTextureId, desc);
            cmd.SetGlobalTexture(depthTextureId, TargetId.Temporary(depthTextureId));
            ConfigureTarget(TargetId.Temporary(depthTextureId));
            ConfigureClear(ClearFlags.All, new ColorF(1, 1, 0, 1));
        }

        public override void Execute(RenderContext context, CameraFrame frame) => context.DrawObjects(frame.Culled, drawSettings, filteringSettings);

        public override void OnCameraCleanup(CommandList cmd) => cmd.ReleaseTemporary(depthTextureId);
    }
}
