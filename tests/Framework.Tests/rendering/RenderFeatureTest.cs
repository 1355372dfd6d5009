using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Rendering;

/// <summary>
/// Base of the render features' tests: a headless engine (the recording device counts what the GL device would
/// draw), a camera looking at a cube under the sun, the run's pipeline asset with one renderer, and the sample app
/// package's shaders as the shader lookup, named as the pack names them.
/// </summary>
public abstract class RenderFeatureTest : EngineTest
{
    static IReadOnlyList<(string name, string source)>? sampleShaders;
    readonly Dictionary<string, ShaderAsset> shaders = new(StringComparer.Ordinal);

    protected readonly RenderCamera Cam;
    protected readonly PipelineAsset Asset = new("test pipeline");
    protected PipelineRenderer Renderer => Asset.Renderer(-1);

    /// <summary>Every shader name a feature asked the lookup for, in order.</summary>
    protected readonly List<string> ShaderLookups = new();

    protected RenderFeatureTest(int width = 320, int height = 180) : base(width: width, height: height)
    {
        sampleShaders ??= Pack.ShaderSources.Read(RepoPath("samples", "AppPackage"));
        foreach (var (name, source) in sampleShaders) shaders[name] = new ShaderAsset(name) { Source = source };
        PipelineRes.shaderGetter = name =>
        {
            ShaderLookups.Add(name);
            return shaders.TryGetValue(name, out var s) ? s : null;
        };
        RenderPipeline.DefaultAsset = Asset;
        Cam = Camera("main camera", new Vector3(0, 1.5f, -5));
        Cam.Transform.LookAt(Vector3.Zero);
        var sun = new SceneObject("sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<LightSource>();
        PrimitiveMeshes.CreateObject(PrimitiveShape.Cube, new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.Lit)), "cube");
    }

    public static string RepoPath(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return Path.Combine(new[] { dir.FullName }.Concat(parts).ToArray());
        throw new InvalidOperationException("no checkout");
    }

    protected static RenderCamera Camera(string name, Vector3 at, CameraRole role = CameraRole.Base)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var c = o.AddComponent<RenderCamera>();
        c.Role = role;
        return c;
    }

    /// <summary>Puts features in the run's renderer.</summary>
    protected T Add<T>(T feature) where T : RenderFeature
    {
        Renderer.Features.Add(feature);
        return feature;
    }

    /// <summary>An enabled toggle of an effect on an object of its own.</summary>
    protected static FeatureToggle Toggle(FeatureToggle.Name effect, string name = "toggle")
    {
        var t = new SceneObject(name).AddComponent<FeatureToggle>();
        t.enableName = effect;
        return t;
    }

    /// <summary>One frame; its diagnostics.</summary>
    protected FrameStats Frame(double dt = 1.0 / 30)
    {
        Frames(1, dt);
        return RenderDiagnostics.LastFrame!;
    }

    protected static List<string> PassesOf(FrameStats f, string camera = "main camera") => f.Cameras.First(c => c.Name == camera).Passes;

    protected IEnumerable<string> Exceptions => EngineLogged.Where(m => m.type == LogType.Exception).Select(m => m.text);
}

/// <summary>A feature that hands each camera's frame to a probe, to see what the switchboard says while passes are added.</summary>
public sealed class ProbeFeature : RendererFeature
{
    public Action<CameraFrame>? Probe;

    public override void Create() { }

    public override void AddRenderPasses(PipelineRenderer renderer, CameraFrame renderingData) => Probe?.Invoke(renderingData);
}

/// <summary>A pass that runs a probe in its camera's render at its event.</summary>
public sealed class ProbePass : CameraImagePass
{
    public Action<RenderContext, CameraFrame>? OnExecute;
    public int SetUps;

    public ProbePass(string name, PassEvent at)
    {
        Name = name;
        Event = at;
    }

    public override void Setup(PipelineRenderer renderer) => SetUps++;

    public override void Execute(RenderContext context, CameraFrame frame) => OnExecute?.Invoke(context, frame);
}
