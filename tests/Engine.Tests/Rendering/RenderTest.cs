/*
 * Gives the rendering tests a shared base that builds small scenes and runs the pipeline without a
 * window. A test sets up a camera, perhaps a cube, and a pipeline asset whose features enqueue
 * passes, then steps one frame and reads the recorded statistics. PassFeature hands its passes to
 * the renderer, and LogPass records which callbacks ran or runs a test's own code inside the
 * frame.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Headless pipeline tests: the recording device counts what the GL device would draw.</summary>
public abstract class RenderTest : HeadlessTest
{
    protected RenderCamera Camera(string name = "camera", float depth = 0, CameraRole role = CameraRole.Base, Vector3? at = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at ?? new Vector3(0, 1, -6);
        var c = o.AddComponent<RenderCamera>();
        c.Depth = depth;
        c.Role = role;
        return c;
    }

    protected MeshDrawer Cube(Vector3 at, int layer = 0, MaterialAsset? material = null)
    {
        // Without a material, the call makes a new one on the lit shader, so changing one cube's
        // material leaves other cubes alone.
        var o = PrimitiveMeshes.CreateObject(PrimitiveShape.Cube, material ?? new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.Lit)));
        o.Layer = layer;
        o.Transform.Position = at;
        return o.GetComponent<MeshDrawer>()!;
    }

    protected static PipelineAsset AssetWith(params RenderFeature[] features)
    {
        var a = new PipelineAsset();
        var r = new PipelineRenderer();
        r.Features.AddRange(features);
        a.Renderers.Add(r);
        return a;
    }

    /// <summary>
    /// Needs a frame that records statistics, because the null-forgiving operator hides a missing
    /// LastFrame from the compiler.
    /// </summary>
    protected FrameStats Frame()
    {
        Frames(1);
        return RenderDiagnostics.LastFrame!;
    }
}

/// <summary>A feature that enqueues given passes for every camera.</summary>
public sealed class PassFeature : RenderFeature
{
    readonly RenderPass[] passes;

    public PassFeature(params RenderPass[] passes) => this.passes = passes;

    public int Created, Disposed;

    public override void Create() => Created++;

    public override void AddPasses(PipelineRenderer renderer, CameraFrame frame)
    {
        // The same pass objects are enqueued for each camera and frame, so state kept in a pass
        // carries over between them.
        foreach (var p in passes) renderer.EnqueuePass(p);
    }

    public override void Dispose() => Disposed++;
}

/// <summary>A pass that notes its steps into a shared log.</summary>
public sealed class LogPass : RenderPass
{
    readonly List<string> log;

    public LogPass(string name, PassEvent at, List<string>? log = null)
    {
        Name = name;
        Event = at;
        this.log = log ?? new List<string>();
    }

    public Action<RenderContext, CameraFrame>? OnExecute;

    public override void OnCameraSetup(CommandList cmd, CameraFrame frame) => log.Add(Name + ".setup");
    public override void Configure(CommandList cmd, TargetDescription cameraTarget) => log.Add(Name + ".configure");

    public override void Execute(RenderContext context, CameraFrame frame)
    {
        log.Add(Name + ".execute:" + frame.Camera.Name);
        // Runs after the log entry is added, so the entry remains even if the callback throws.
        OnExecute?.Invoke(context, frame);
    }

    public override void OnCameraCleanup(CommandList cmd) => log.Add(Name + ".cleanup");
}
