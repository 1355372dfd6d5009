using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A camera: it looks along its object's forward (+z) direction and renders the layers of its culling mask through
/// the render pipeline, into its <see cref="Target"/> or onto the screen at its normalised <see cref="Viewport"/>.
/// Enabled base cameras of the game and preview kinds render every frame in <see cref="Depth"/> order (equal depths
/// in the order they were enabled), each followed by the overlay cameras of its <see cref="Stack"/>.
/// </summary>
public sealed partial class RenderCamera : Component
{
    static readonly List<RenderCamera> noCameras = new();

    public CameraKind Kind { get; set; } = CameraKind.Game;
    public CameraRole Role { get; set; } = CameraRole.Base;

    /// <summary>Overlay cameras drawn after this base camera, in order. Cameras that are gone, disabled or not overlays are skipped.</summary>
    public List<RenderCamera> Stack { get; } = new();

    public float Depth { get; set; }

    /// <summary>Layers drawn: bit n set draws layer n.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClear Clear { get; set; } = CameraClear.Color;
    public ColorF Background { get; set; } = new(0.19f, 0.3f, 0.47f, 1);

    /// <summary>The part of the output drawn into, in 0..1 of its width and height, from the bottom-left corner.</summary>
    public RectF Viewport { get; set; } = new(0, 0, 1, 1);

    public ProjectionMode Projection { get; set; } = ProjectionMode.Perspective;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60;

    /// <summary>Half the height of the orthographic view volume in world units.</summary>
    public float OrthographicSize { get; set; } = 5;

    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000;

    /// <summary>Renders in a high-dynamic-range format when the pipeline allows it (<see cref="PipelineSwitches.AllowHdr"/>).</summary>
    public bool AllowHdr { get; set; }

    public bool AllowMsaa { get; set; }

    /// <summary>Where the camera draws; null (or a released target) is the screen.</summary>
    public RenderTarget? Target { get; set; }

    /// <summary>Which renderer of the pipeline asset draws this camera; -1 (or any index it lacks) is the default one.</summary>
    public int RendererIndex { get; set; } = -1;

    public bool RenderShadows { get; set; } = true;

    /// <summary>Whether a copy of the depth is made for shaders ("_CameraDepthTexture").</summary>
    public CameraOption DepthTexture { get; set; } = CameraOption.UsePipeline;

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<RenderCamera> All => EngineApp.Current == null ? noCameras : RenderRegistry.Cameras;

    /// <summary>The first enabled game camera whose object is tagged "MainCamera".</summary>
    public static RenderCamera? Main
    {
        get
        {
            foreach (var c in All)
                if (c.Kind == CameraKind.Game && c.SceneObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>The camera being rendered now, or null outside a camera's render.</summary>
    public static RenderCamera? Current { get; internal set; }

    internal int enableOrder;
    static int enableCounter;

    protected override void OnEnable()
    {
        enableOrder = ++enableCounter;
        RenderRegistry.Cameras.Add(this);
    }

    protected override void OnDisable() => RenderRegistry.Cameras.Remove(this);

    /// <summary>Copies every camera setting of <paramref name="other"/> (not its stack, target or matrix overrides).</summary>
    public void CopyFrom(RenderCamera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Kind = other.Kind;
        Role = other.Role;
        Depth = other.Depth;
        CullingMask = other.CullingMask;
        Clear = other.Clear;
        Background = other.Background;
        Viewport = other.Viewport;
        Projection = other.Projection;
        FieldOfView = other.FieldOfView;
        OrthographicSize = other.OrthographicSize;
        Near = other.Near;
        Far = other.Far;
        AllowHdr = other.AllowHdr;
        AllowMsaa = other.AllowMsaa;
        RendererIndex = other.RendererIndex;
        RenderShadows = other.RenderShadows;
        DepthTexture = other.DepthTexture;
        Transform.Position = other.Transform.Position;
        Transform.Rotation = other.Transform.Rotation;
    }

    /// <summary>Renders this camera now, as a render call of its own (with the pipeline's context callbacks).</summary>
    public void RenderNow() => RenderPipeline.RenderCall(new[] { this });

    /// <summary>What culling for this camera uses; false when the camera cannot render (gone, or an empty output).</summary>
    public bool TryGetCullingParameters(out CullSettings settings)
    {
        settings = default;
        if (!IsAlive || PixelWidth <= 0 || PixelHeight <= 0) return false;
        settings = new CullSettings { View = WorldToCamera, Projection = ProjectionMatrix, CullingMask = CullingMask, CameraPosition = Transform.Position };
        return true;
    }
}
