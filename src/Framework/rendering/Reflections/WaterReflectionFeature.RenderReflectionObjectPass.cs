using System.Numerics;
using Engine;
using Engine.Rendering;

public sealed partial class WaterReflectionFeature
{
    /// <summary>
    /// Draws the reflection into "_WaterReflectionTex" before the opaque objects: a temporary target the camera's
    /// size divided by the quality's divisor, cleared to the toggle's sky colour, with the camera's culled objects of
    /// the toggle's layers and queues drawn through the unlit and forward passes under the mirrored view.
    /// </summary>
    public sealed class RenderReflectionObjectPass : RenderPass
    {
        public const string profilerTag = "RenderReflectionObjectPass";
        public const string cameraReflectionTexture = "_WaterReflectionTex";

        public readonly List<string> shaderTagIdList = new() { StandardPassTags.Unlit, StandardPassTags.Forward };
        public readonly WaterReflectionFeature feature;
        public readonly int reflectTexturePropertyId = PropertyIds.Of(cameraReflectionTexture);

        /// <summary>The queues and layers drawn this frame (from the toggle).</summary>
        public ObjectFilter filteringSettings = ObjectFilter.All;

        readonly DrawSettings drawSettings;

        public RenderReflectionObjectPass(WaterReflectionFeature feature)
        {
            this.feature = feature;
            Name = profilerTag;
            Event = PassEvent.BeforeOpaques;
            drawSettings = new DrawSettings(shaderTagIdList, SortMode.Opaque);
        }

        /// <summary>The description of the reflection texture for a camera target and the toggle's settings.</summary>
        public static TargetDescription Describe(TargetDescription cameraTarget, FeatureToggle toggle, PipelineConfigExtension.Quality quality)
        {
            int k = Divisor(toggle.waterReflectionResolutionScale, quality);
            return cameraTarget with
            {
                Width = Math.Max(1, cameraTarget.Width / k),
                Height = Math.Max(1, cameraTarget.Height / k),
                Format = toggle.waterReflectionUseHDR ? cameraTarget.Format : GraphicsCaps.DefaultLdrFormat,
                DepthBits = 24,
                Mipmaps = false,
                Samples = Math.Min(cameraTarget.Samples, 2),
                Filter = TargetFilter.Bilinear,
            };
        }

        public override void Configure(CommandList cmd, TargetDescription cameraTarget)
        {
            if (feature.toggleObj.OrNone() is not { } t) return;
            cmd.GetTemporary(reflectTexturePropertyId, Describe(cameraTarget, t, PipelineConfigExtension.quality));
            cmd.SetGlobalTexture(reflectTexturePropertyId, TargetId.Temporary(reflectTexturePropertyId));
            ConfigureTarget(TargetId.Temporary(reflectTexturePropertyId));
            ConfigureClear(ClearFlags.All, t.waterReflectionSkyColor);
        }

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (feature.toggleObj.OrNone() is not { } t) return;
            filteringSettings = new ObjectFilter(t.waterQueueRange == FeatureToggle.RenderRange.opaque ? QueueRange.Opaque : QueueRange.All,
                t.waterReflectionLayerMask);
            Matrix4x4 view = frame.View, projection = frame.Projection;
            var n = t.Transform.Up;
            float d = ReflectionPlane.Offset(n, t.Transform.Position, t.waterReflectionClipPlaneOffset);
            // Column form V × R; in the row-vector form the reflection comes first.
            var mirrored = CaculateReflectMatrix(n, d) * view;
            var oblique = CalculateObliqueMatrix(projection, ReflectionPlane.InCameraSpace(mirrored, n, d));

            var cmd = CommandLists.Get(profilerTag);
            cmd.SetViewProjection(mirrored, oblique);
            cmd.SetInvertCulling(true);
            context.Execute(cmd);
            cmd.Clear();
            try
            {
                if (t.waterReflectEngineSky) context.DrawSky(frame.Camera);
                context.DrawObjects(frame.Culled, drawSettings, filteringSettings);
            }
            finally
            {
                cmd.SetInvertCulling(false);
                cmd.SetViewProjection(view, projection);
                context.Execute(cmd);
                cmd.Clear();
                CommandLists.Release(cmd);
            }
        }

        public override void OnCameraCleanup(CommandList cmd) => cmd.ReleaseTemporary(reflectTexturePropertyId);
    }
}
