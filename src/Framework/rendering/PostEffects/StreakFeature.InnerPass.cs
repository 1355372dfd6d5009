using Engine;
using Engine.Rendering;

public sealed partial class StreakFeature
{
    /// <summary>
    /// The streak's pass. Level 0 of the down chain is the pre-sample target (the camera's width, half its height);
    /// each further level halves the width while it is at least 8 pixels, up to five levels. Up level k has the
    /// size of down level k, so the chain comes back to the widths it went through on any target.
    /// </summary>
    public sealed class InnerPass : EffectPass
    {
        public const int MaxLevels = 5;
        const int MinWidth = 8;

        static readonly int SourceTextureId = PropertyIds.Of("_SourceTexture"), HighTextureId = PropertyIds.Of("_HighTexture");
        /// <summary>Resolved with the other global names; no shader reads it.</summary>
        internal static readonly int InputTextureId = PropertyIds.Of("_InputTexture");
        static readonly int ThresholdId = PropertyIds.Of("_Threshold"), StretchId = PropertyIds.Of("_Stretch"),
            IntensityId = PropertyIds.Of("_Intensity"), ColorId = PropertyIds.Of("_Color");

        public readonly StreakFeature feature;
        public int mipLevel;
        public readonly int sourceTexCopyRT = SourceTextureId;
        public readonly int preSampleRT = PropertyIds.Of("StreakFeaturePreSampleTex");
        public readonly int[] downSampleRT = new int[MaxLevels + 1];
        public readonly int[] upSampleRT = new int[MaxLevels + 1];
        TargetId sourceRT;
        TargetDescription inRTDesc;
        readonly int[] widths = new int[MaxLevels + 1];

        public InnerPass(StreakFeature feature) : base("StreakFeature", PassEvent.AfterTransparents)
        {
            this.feature = feature;
            for (int i = 0; i <= MaxLevels; i++)
            {
                downSampleRT[i] = PropertyIds.Of("downSample" + i);
                upSampleRT[i] = PropertyIds.Of("upSample" + i);
            }
        }

        /// <summary>
        /// The widths of the down chain for a target <paramref name="width"/> wide: <paramref name="widths"/>[0] is the
        /// target's, [j] of down level j; returns how many levels below 0 are made.
        /// </summary>
        public static int ChainWidths(int width, Span<int> widths)
        {
            widths[0] = width;
            int levels = 0, w = width;
            for (int i = 1; i <= MaxLevels; i++)
            {
                if (w < MinWidth) break;
                w /= 2;
                widths[i] = w;
                levels++;
            }
            return levels;
        }

        TargetId Level(int j) => TargetId.Temporary(j == 0 ? preSampleRT : downSampleRT[j]);

        public override void OnCameraSetup(CommandList cmd, CameraFrame frame)
        {
            sourceRT = frame.ColorTarget;
            inRTDesc = frame.TargetDescription with { DepthBits = 0, Samples = 1 };
            int h = inRTDesc.Height / 2;
            cmd.GetTemporary(sourceTexCopyRT, inRTDesc);
            cmd.GetTemporary(preSampleRT, Chain(inRTDesc.Width, h));
            mipLevel = ChainWidths(inRTDesc.Width, widths);
            for (int j = 1; j <= mipLevel; j++) cmd.GetTemporary(downSampleRT[j], Chain(widths[j], h));
            for (int k = mipLevel - 1; k >= 0; k--) cmd.GetTemporary(upSampleRT[k], Chain(widths[k], h));
        }

        TargetDescription Chain(int w, int h) => new(w, h, inRTDesc.Format) { Filter = TargetFilter.Bilinear };

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (mat.OrNone() is not { } m || feature.toggleObj.OrNone() is not { } t) return;
            m.SetFloat(ThresholdId, t.streakThreshold);
            m.SetFloat(StretchId, t.streakStretch);
            m.SetFloat(IntensityId, t.streakIntensity);
            m.SetColor(ColorId, t.streakColor);

            var cmd = CommandLists.Get("StreakFeature");
            var source = TargetId.Temporary(sourceTexCopyRT);
            cmd.Blit(sourceRT, source);
            cmd.SetGlobalTexture(SourceTextureId, source);
            cmd.Blit(source, Level(0), m, 0);
            for (int j = 1; j <= mipLevel; j++) cmd.Blit(Level(j - 1), Level(j), m, 1);
            var last = Level(mipLevel);
            for (int k = mipLevel - 1; k >= 0; k--)
            {
                cmd.SetGlobalTexture(HighTextureId, Level(k));
                var up = TargetId.Temporary(upSampleRT[k]);
                cmd.Blit(last, up, m, 2);
                last = up;
            }
            cmd.Blit(last, sourceRT, m, 3);
            context.Execute(cmd);
            CommandLists.Release(cmd);
        }

        public override void OnCameraCleanup(CommandList cmd) => cmd?.ReleaseChain(downSampleRT, upSampleRT, mipLevel, preSampleRT, sourceTexCopyRT);
    }
}
