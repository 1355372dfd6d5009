using Engine;
using Engine.Rendering;

/// <summary>
/// The pipeline's per-camera data, on the camera's scene object: whether it is the UI camera, and the camera's own
/// pass list <see cref="standardPass"/>, whose passes are set up with the camera's renderer and enqueued each time
/// the camera renders.
/// </summary>
public sealed class AdditionalCameraData : Component, ICameraPassSource
{
    static readonly List<AdditionalCameraData> enabled = new();

    /// <summary>Marks the UI camera; it reaches the system through <see cref="PipelineConfigExtension.uiCamera"/>.</summary>
    public bool m_IsUICamera;

    public bool _isLastBaseCamera;
    public bool _ignoreFarLimit;
    public float limitCameraFarDistance;

    /// <summary>The passes of this camera alone, in the order they run when their events are equal.</summary>
    public List<CameraImagePass> standardPass = new();

    public bool renderClearCam;

    /// <summary>True for a game camera of base type whose culling mask is empty.</summary>
    public bool isClearCamera =>
        Camera is { } c && c.Kind == CameraKind.Game && c.Role == CameraRole.Base && c.CullingMask == 0;

    RenderCamera? Camera => SceneObject.GetComponent<RenderCamera>().OrNone();

    protected override void OnEnable() => enabled.Add(this);

    protected override void OnDisable() => enabled.Remove(this);

    public void AddCameraPasses(PipelineRenderer renderer, CameraFrame frame)
    {
        if (!IsActiveAndEnabled) return;
        foreach (var pass in standardPass)
        {
            if (pass == null) continue;
            pass.Setup(renderer);
            renderer.EnqueuePass(pass);
        }
    }

    /// <summary>The camera of the first enabled data marked as the UI camera whose camera is enabled too.</summary>
    internal static RenderCamera? FindUICamera()
    {
        foreach (var d in enabled)
            if (d.m_IsUICamera && d.IsAlive && d.Camera is { IsActiveAndEnabled: true } c) return c;
        return null;
    }

    internal static void ResetStatics() => enabled.Clear();
}
