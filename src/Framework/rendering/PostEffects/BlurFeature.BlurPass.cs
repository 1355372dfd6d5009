/*
 * Blurs the camera colour for one frame while the feature holds a live toggle. The renderer must
 * run OnCameraSetup before Execute, because Execute both reads from and writes back to the target
 * stored there. Strengths and mask are read from the feature's toggle at draw time, and the
 * material is the one the feature assigned when it enqueued the pass.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

public sealed partial class BlurFeature
{
    /// <summary>The blur's pass: material passes 0 (half-size copy), 1 and 2 (the two blur directions) and 3 (back through the mask).</summary>
    public sealed class BlurPass : EffectPass
    {
        const float MinStrength = 0.001f;
        const int MinSize = 16;

        static readonly int MaskId = PropertyIds.Of("_Mask"), FinalColorId = PropertyIds.Of("_BlurFinalColor"), ParameterId = PropertyIds.Of("_BlurParameter");

        public readonly BlurFeature feature;
        public readonly int blurredRTID = PropertyIds.Of("_BlurredRT");
        public readonly int temporaryRTID = PropertyIds.Of("_TemporaryRT");
        TargetId sourceRT;

        /// <summary>
        /// Runs after transparents, so the copy-and-draw effects, which run after post-processing,
        /// work on an already blurred image.
        /// </summary>
        public BlurPass(BlurFeature feature) : base("BlurPass", PassEvent.AfterTransparents)
        {
            this.feature = feature;
        }

        public override void OnCameraSetup(CommandList cmd, CameraFrame frame) => sourceRT = frame.ColorTarget;

        /// <summary>
        /// The size of the blur's second target on one axis: the screen's shifted right by truncate(strength × 0.4) + 1
        /// (wrapping at 32, as shifts do), never below 16 pixels.
        /// </summary>
        public static int TemporarySize(int screen, float strength) => Math.Max(screen >> (((int)(strength * 0.4f) + 1) % 32), MinSize);

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (mat.OrNone() is not { } m || feature.toggleObj.OrNone() is not { } t) return;
            // Skips only when both axes are weak: X 2 with Y 0 still runs all the passes.
            if (t.blurXStrength < MinStrength && t.blurYStrength < MinStrength) return;
            m.SetTextureOrDefault(MaskId, t.blurMask);
            m.SetColor(FinalColorId, ColorF.White);

            var cmd = CommandLists.Get();
            using (cmd.Scope(Name))
            {
                int sw = ScreenInfo.Width, sh = ScreenInfo.Height;
                cmd.GetTemporary(blurredRTID, Math.Max(sw / 2, MinSize), Math.Max(sh / 2, MinSize));
                // Each axis shrinks by its own strength: at 1920 wide, strength 0 shifts by 1 and
                // gives 960, strength 3 shifts by 2 and gives 480.
                cmd.GetTemporary(temporaryRTID, TemporarySize(sw, t.blurXStrength), TemporarySize(sh, t.blurYStrength));
                TargetId blurred = TargetId.Temporary(blurredRTID), temporary = TargetId.Temporary(temporaryRTID);
                cmd.Blit(sourceRT, blurred, m, 0);
                cmd.SetGlobalVector(ParameterId, new Vector4(t.blurXStrength, t.blurYStrength, 0, 0));
                // Each round ends back in the half-size target, which is why the final blit reads
                // from it whatever the number of rounds.
                for (int i = 0; i < 2; i++)
                {
                    cmd.Blit(blurred, temporary, m, 1);
                    cmd.Blit(temporary, blurred, m, 2);
                }
                cmd.Blit(blurred, sourceRT, m, 3);
                cmd.ReleaseTemporary(blurredRTID);
                cmd.ReleaseTemporary(temporaryRTID);
            }
            context.Execute(cmd);
            CommandLists.Release(cmd);
        }
    }
}
