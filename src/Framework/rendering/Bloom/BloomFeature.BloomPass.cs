/*
 * Draws a glow over the camera's colour target: the colour is copied, filtered into a half-size
 * target, shrunk step by step, enlarged again and composited onto the target it came from.
 * OnCameraSetup stores the target, its description and the step count in fields and requests the
 * temporaries. Execute and OnCameraCleanup rely on those fields, so the three must run in that
 * order for one camera before another camera's set-up overwrites them.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

public sealed partial class BloomFeature
{
    /// <summary>
    /// The bloom's pass. Camera set-up works out the chain for this camera: a half-size pre-sample target as level 0,
    /// <see cref="bloomCount"/> halving steps below it, and the doubling steps back up; execute draws through the
    /// material's four passes; clean-up gives the targets back.
    /// </summary>
    public sealed class BloomPass : RenderPass
    {
        /// <summary>The material's pass indices.</summary>
        public enum ShaderRenderPass
        {
            /// <summary>
            /// Cast to int as Blit's pass argument, so these numbers must match the order of the
            /// passes in the material's shader.
            /// </summary>
            Presample = 0,
            Downsample = 1,
            Upsample = 2,
            Composite = 3,
        }

        /// <summary>
        /// One above the largest step count, 6, so levels 0 to 6 index the arrays directly.
        /// </summary>
        public const int maxBloomCount = 7;
        const string AceKeyword = "_ACEMAP";

        static readonly int AceExposureId = PropertyIds.Of("_AceExposure"), ThresholdId = PropertyIds.Of("_BloomThreshold"),
            HigherMipId = PropertyIds.Of("_HigherMipBloomTex");

        public readonly BloomBlurSettings settings;
        public MaterialAsset? material;
        public int bloomCount;
        public float bloomUpsampleSpread;
        public readonly int sourceTexCopyRT = PropertyIds.Of("_BloomSourceCopyTex");
        public readonly int preSampleRT = PropertyIds.Of("PreSample");
        public readonly int[] downSampleRT = new int[maxBloomCount];
        public readonly int[] upSampleRT = new int[maxBloomCount];
        TargetId sourceRT;
        TargetDescription inRTDesc;
        readonly int bloomSpreadId = PropertyIds.Of("_BloomSpread");
        readonly int bloomIntensityId = PropertyIds.Of("_BloomIntensity");

        public BloomPass(BloomBlurSettings settings)
        {
            this.settings = settings;
            Name = "Bloom";
            Event = settings.renderPassEvent;
            for (int i = 0; i < maxBloomCount; i++)
            {
                downSampleRT[i] = PropertyIds.Of("DownSample" + i);
                upSampleRT[i] = PropertyIds.Of("UpSample" + i);
            }
        }

        /// <summary>The number of halving steps (1 to 6) and the up-chain's spread, from log2 of the half-size target's larger side.</summary>
        public void PrepareScattering(float scale)
        {
            // Scattering 7 on a 1920 by 1080 target: the larger half side is 960, its log2 about
            // 9.91, so s is about 6.91, giving 6 steps and a spread of about 1.41.
            float s = Math.Clamp(settings.scattering, 1, 10) + scale - 10;
            bloomCount = Math.Clamp((int)MathF.Floor(s), 1, 6);
            // The fraction dropped by the floor goes into the spread, which runs from 0.5 towards
            // 1.5 within one step count. From s = 7 up the count stays 6 and the spread keeps
            // growing.
            bloomUpsampleSpread = s > 1 ? s + 0.5f - bloomCount : 0.5f;
        }

        TargetDescription Chain(int w, int h) => new(w, h, inRTDesc.Format) { Filter = TargetFilter.Bilinear };

        public override void OnCameraSetup(CommandList cmd, CameraFrame frame)
        {
            sourceRT = frame.ColorTarget;
            // Colour only, without multisampling. Must be set before Chain is called, which takes
            // its format from here.
            inRTDesc = frame.TargetDescription with { DepthBits = 0, Samples = 1 };
            int w = Math.Max(1, inRTDesc.Width / 2), h = Math.Max(1, inRTDesc.Height / 2);
            PrepareScattering(MathF.Log2(Math.Max(w, h)));
            cmd.GetTemporary(sourceTexCopyRT, inRTDesc);
            cmd.GetTemporary(preSampleRT, Chain(w, h));
            for (int i = 1; i <= bloomCount; i++)
            {
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
                cmd.GetTemporary(downSampleRT[i], Chain(w, h));
            }
            // Sizes double from the smallest level, so halving's rounding carries over: a height
            // of 540 shrinks in six steps to 8 and returns as 512.
            for (int i = bloomCount - 1; i >= 0; i--)
            {
                w *= 2;
                h *= 2;
                cmd.GetTemporary(upSampleRT[i], Chain(w, h));
            }
        }

        TargetId Down(int level) => TargetId.Temporary(level == 0 ? preSampleRT : downSampleRT[level]);

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (material.OrNone() is not { } m) return;
            m.SetKeyword(AceKeyword, settings.enableAce);
            m.SetFloat(AceExposureId, settings.aceExposure);
            m.SetVector(ThresholdId, new Vector4(settings.bloomThreshold, 10, 0, 0));

            var cmd = CommandLists.Get("Bloom");
            var copy = TargetId.Temporary(sourceTexCopyRT);
            // The composite writes to sourceRT, so the scene colour it needs is kept in a separate
            // copy.
            cmd.Blit(sourceRT, copy);
            cmd.Blit(copy, Down(0), m, (int)ShaderRenderPass.Presample);
            for (int j = 1; j <= bloomCount; j++) cmd.Blit(Down(j - 1), Down(j), m, (int)ShaderRenderPass.Downsample);
            cmd.SetGlobalFloat(bloomSpreadId, bloomUpsampleSpread);
            var last = Down(bloomCount);
            for (int k = bloomCount - 1; k >= 0; k--)
            {
                // Recorded between the blits, so each enlarging step sees the down level of its
                // own number.
                cmd.SetGlobalTexture(HigherMipId, Down(k));
                var up = TargetId.Temporary(upSampleRT[k]);
                cmd.Blit(last, up, m, (int)ShaderRenderPass.Upsample);
                last = up;
            }
            cmd.SetGlobalFloat(bloomIntensityId, settings.bloomIntensity);
            cmd.SetGlobalTexture(sourceTexCopyRT, copy);
            // bloomCount is at least 1, so the loop has always filled level 0 by now.
            cmd.Blit(TargetId.Temporary(upSampleRT[0]), sourceRT, m, (int)ShaderRenderPass.Composite);
            context.Execute(cmd);
            cmd.Clear();
            CommandLists.Release(cmd);
        }

        public override void OnCameraCleanup(CommandList cmd) => cmd?.ReleaseChain(downSampleRT, upSampleRT, bloomCount, preSampleRT, sourceTexCopyRT);
    }
}
