namespace Engine.Rendering;

/// <summary>The pipeline's sky step, for base cameras that clear to the sky.</summary>
internal sealed class SkyPass : RenderPass
{
    public SkyPass()
    {
        Name = "DrawSky";
        Event = PassEvent.BeforeSky;
    }

    internal override int Tier => 1;

    public override void Execute(RenderContext context, CameraFrame frame) => context.DrawSky(frame.Camera);
}
