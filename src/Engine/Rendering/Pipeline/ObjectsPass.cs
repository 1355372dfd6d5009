namespace Engine.Rendering;

/// <summary>The pipeline's opaque and transparent steps: the camera's culled objects of a queue range, through the standard pass tags.</summary>
internal sealed class ObjectsPass : RenderPass
{
    readonly QueueRange range;
    readonly DrawSettings settings;
    readonly bool opaque;

    public ObjectsPass(string name, PassEvent at, QueueRange range, SortMode sort, bool opaque)
    {
        Name = name;
        Event = at;
        this.range = range;
        this.opaque = opaque;
        settings = new DrawSettings(StandardPassTags.Drawn, sort);
    }

    internal override int Tier => 1;

    public override void Execute(RenderContext context, CameraFrame frame)
    {
        int mask = opaque ? frame.Renderer.OpaqueLayerMask : frame.Renderer.TransparentLayerMask;
        context.DrawObjects(frame.Culled, settings, new ObjectFilter(range, mask));
    }
}
