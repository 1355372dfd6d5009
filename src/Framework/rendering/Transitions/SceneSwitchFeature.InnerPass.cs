using Engine;
using Engine.Rendering;

public sealed partial class SceneSwitchFeature
{
    /// <summary>
    /// The transition's pass, after the last post effects: in the capture phase it copies the camera image into the
    /// captured frame, in the blend phase it draws the camera image back through the transition material.
    /// </summary>
    public sealed class InnerPass : CameraImagePass
    {
        public const string CopyName = "_SceneSwitchSrcCopy";
        static readonly int CopyId = PropertyIds.Of(CopyName);

        public InnerPass()
        {
            Name = "SceneSwitchPass";
            Event = PassEvent.AfterPostProcessing;
        }

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (!isSwitch || mat.OrNone() is not { } m) return;
            var cmd = CommandLists.Get("SceneSwitchPass");
            if (nextFrameAct != null)
            {
                // Every frame of the capture phase, so the capture holds the old view's last frame.
                if (!Liveness.Exists(oldScreenTex))
                {
                    oldScreenTex = new RenderTarget(new TargetDescription(ScreenInfo.Width, ScreenInfo.Height, frame.TargetDescription.Format), "_OldScreenTex");
                    m.SetTexture(OldScreenTexId, oldScreenTex);
                }
                cmd.Blit(frame.ColorTarget, oldScreenTex!);
            }
            else
            {
                m.SetFloat(FadeValueId, curTime / totalTime);
                cmd.DrawThroughCopy(frame, CopyId, m);
                // The time advances once per camera that renders this pass: with two such cameras the transition
                // runs twice as fast. That is how transitions have always timed, and callers' lengths rely on it.
                curTime += frame.DeltaTime;
                if (onUpdate is { } update)
                {
                    try
                    {
                        update(curTime);
                    }
                    catch (Exception e)
                    {
                        EngineLog.Exception(e);
                    }
                }
            }
            context.Execute(cmd);
            CommandLists.Release(cmd);
        }

        /// <summary>After each camera's render: the transition ends once its time is up, or when play mode has ended.</summary>
        public override void OnCameraCleanup(CommandList cmd)
        {
            if (isSwitch && (curTime >= totalTime || EngineApp.Current is not { IsPlaying: true })) Clear();
        }
    }
}
