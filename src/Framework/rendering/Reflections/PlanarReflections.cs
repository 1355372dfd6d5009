using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// A reflecting surface (a mirror-like floor): at the start of each frame's rendering of the game camera that stacks
/// <see cref="refCamera"/>, renders the scene once more from a hidden camera mirrored in the surface's plane into a
/// texture of its own, the global "_WaterReflectionTex" that the surface's shader samples. The reflection draws at
/// reduced size and level of detail, without fog, multisampling, shadows, depth texture or post-processing.
/// </summary>
public sealed partial class PlanarReflections : Component
{
    /// <summary>The reflection texture's size relative to the camera.</summary>
    public enum ResolutionMulltiplier
    {
        Full,
        Half,
        Third,
        Quarter,
    }

    /// <summary>Background colour of the reflection camera.</summary>
    public ColorF SkyColor = new(1, 1, 1, 1);

    /// <summary>The renderer of the pipeline asset the reflection camera uses; negative switches the component off.</summary>
    public int rendererIndex = 5;

    /// <summary>The camera whose view is reflected: an overlay camera in a game camera's stack.</summary>
    public RenderCamera? refCamera;

    public bool UseHDR;
    public ResolutionMulltiplier m_ResolutionMultiplier = ResolutionMulltiplier.Half;

    /// <summary>Moves the reflection plane and the clip plane along the normal.</summary>
    public float m_ClipPlaneOffset = 0.001f;

    /// <summary>What the reflection camera draws (leave the surface's own layer out).</summary>
    public int m_ReflectLayers = -1;

    /// <summary>Raises the plane along the world up axis.</summary>
    public float m_planeOffset;

    RenderCamera? reflectionCamera;

    /// <summary>The target, made on the first reflection of a game camera and kept until the component is disabled.</summary>
    public RenderTarget? reflectionTexture;

    readonly int planarReflectionTextureID = PropertyIds.Of("_WaterReflectionTex");
    readonly Action<RenderContext, RenderCamera> onBeginCamera;

    public PlanarReflections() => onBeginCamera = ExecutePlanarReflections;

    /// <summary>The hidden mirrored camera, once made.</summary>
    public RenderCamera? ReflectionCamera => reflectionCamera.OrNone();

    /// <summary>The scale factor of a size choice; any other value counts as a half.</summary>
    public static float ScaleOf(ResolutionMulltiplier m) => m switch
    {
        ResolutionMulltiplier.Full => 1f,
        ResolutionMulltiplier.Half => 0.5f,
        ResolutionMulltiplier.Third => 0.33f,
        ResolutionMulltiplier.Quarter => 0.25f,
        _ => 0.5f,
    };

    protected override void OnEnable()
    {
        RenderPipeline.BeginCameraRendering -= onBeginCamera;
        RenderPipeline.BeginCameraRendering += onBeginCamera;
    }

    protected override void OnDisable() => Cleanup();

    protected override void OnDestroy() => Cleanup();

    /// <summary>The scene editor's change callback: the texture is made again with the new settings.</summary>
    public void OnValidate()
    {
        reflectionTexture?.Release();
        reflectionTexture = null;
    }

    /// <summary>
    /// The handler of the pipeline's begin-camera event: renders the reflection of <see cref="refCamera"/> for a game
    /// camera whose stack holds it (any other kind of camera is itself reflected). Fog, culling inversion and level of
    /// detail are put back however the render ends.
    /// </summary>
    public void ExecutePlanarReflections(RenderContext context, RenderCamera camera)
    {
        if (!IsActiveAndEnabled || camera == null || camera == reflectionCamera || rendererIndex < 0 || refCamera.OrNone() is not { } reference) return;
        RenderCamera reflected = camera;
        if (camera.Kind == CameraKind.Game)
        {
            if (camera.SceneObject.GetComponent<AdditionalCameraData>().OrNone() == null || camera.Role == CameraRole.Overlay ||
                !camera.Stack.Contains(reference)) return;
            reflected = reference;
        }

        var fog = SceneEnvironment.Fog;
        bool fogWas = fog.Enabled, invertWas = RenderPipeline.InvertCulling;
        int lodLevelWas = RenderQuality.MaximumLodLevel;
        float lodBiasWas = RenderQuality.LodBias;
        fog.Enabled = false;
        RenderPipeline.InvertCulling = true;
        RenderQuality.MaximumLodLevel = 1;
        RenderQuality.LodBias = lodBiasWas * 0.5f;
        try
        {
            UpdateReflectionCamera(reflected);
            if (reflectionTexture.OrNone() == null && reflected.Kind == CameraKind.Game) reflectionTexture = MakeTexture(reflected);
            // Without a texture (an editor view reflected first) the mirrored view would be drawn onto the screen.
            if (reflectionTexture.OrNone() is not { } texture || reflectionCamera.OrNone() is not { } mirror) return;
            mirror.Target = texture;
            RenderPipeline.RenderSingleCamera(context, mirror);
            mirror.Target = null;
            // Every render, and after the mirror's own: a water pass (there or in an earlier camera) may have pointed
            // the global at a texture it has given back.
            ShaderGlobals.SetTexture(planarReflectionTextureID, texture);
        }
        finally
        {
            RenderPipeline.InvertCulling = invertWas;
            fog.Enabled = fogWas;
            RenderQuality.MaximumLodLevel = lodLevelWas;
            RenderQuality.LodBias = lodBiasWas;
        }
    }

    RenderTarget MakeTexture(RenderCamera camera)
    {
        float scale = ScaleOf(m_ResolutionMultiplier);
        var desc = new TargetDescription(Math.Max(1, (int)(camera.PixelWidth * scale)), Math.Max(1, (int)(camera.PixelHeight * scale)),
            MakeRenderTextureGraphicsFormat(UseHDR, needsAlpha: true), 24)
        {
            Mipmaps = false,
            Samples = 1,
        };
        return new RenderTarget(desc, "reflectTex");
    }

    /// <summary>
    /// The reflection's colour format: without HDR the default low-dynamic-range format; with it the packed 11-11-10
    /// float format when no alpha is needed and it blends, else 16-bit float RGBA when it blends, else the default HDR format.
    /// </summary>
    public static TargetFormat MakeRenderTextureGraphicsFormat(bool isHdrEnabled, bool needsAlpha)
    {
        if (!isHdrEnabled) return GraphicsCaps.DefaultLdrFormat;
        if (!needsAlpha && GraphicsCaps.SupportsFormat(TargetFormat.Rg11B10F) && GraphicsCaps.SupportsBlending(TargetFormat.Rg11B10F)) return TargetFormat.Rg11B10F;
        if (GraphicsCaps.SupportsFormat(TargetFormat.Rgba16F) && GraphicsCaps.SupportsBlending(TargetFormat.Rgba16F)) return TargetFormat.Rgba16F;
        return GraphicsCaps.DefaultHdrFormat;
    }

    /// <summary>The reflection through the plane (n, d) in the engine's row-vector form.</summary>
    public static Matrix4x4 CaculateReflectMatrix(Vector3 normal, float d) => ReflectionPlane.ReflectMatrix(normal, d);

    /// <summary>Stops reflecting: unsubscribes, destroys the reflection camera's object (at the end of the frame) and the texture (at once).</summary>
    public void Cleanup()
    {
        RenderPipeline.BeginCameraRendering -= onBeginCamera;
        if (reflectionCamera.OrNone() is { } c)
        {
            c.Target = null;
            SceneObject.Destroy(c.SceneObject);
        }
        reflectionCamera = null;
        reflectionTexture?.Release();
        reflectionTexture = null;
    }
}
