using System.Numerics;
using Engine;
using Engine.Rendering;

public sealed partial class PlanarReflections
{
    /// <summary>
    /// Places the mirrored camera for <paramref name="realCamera"/>: its settings copied, its view the real view
    /// reflected in the plane, its projection the real one with the near plane replaced by the mirror plane.
    /// </summary>
    void UpdateReflectionCamera(RenderCamera realCamera)
    {
        if (reflectionCamera.OrNone() == null) reflectionCamera = CreateMirrorObjects(realCamera);
        var mirror = reflectionCamera!;
        var n = Transform.Up;
        var p = Transform.Position + Vector3.UnitY * m_planeOffset;
        float d = ReflectionPlane.Offset(n, p, m_ClipPlaneOffset);
        UpdateCamera(realCamera, mirror);

        // Column form V × R; in the row-vector form the reflection comes first.
        var view = CaculateReflectMatrix(n, d) * realCamera.WorldToCamera;
        mirror.WorldToCamera = view;
        mirror.ProjectionMatrix = realCamera.ProjectionMatrix;
        mirror.ProjectionMatrix = mirror.CalculateObliqueMatrix(ReflectionPlane.InCameraSpace(view, n, d));
        mirror.CullingMask = m_ReflectLayers;
        mirror.Kind = CameraKind.Game;
    }

    /// <summary>
    /// Copies every camera setting of <paramref name="src"/> onto <paramref name="dest"/>, then the reflection's own:
    /// the sky colour as background, no multisampling, the whole target. The camera's per-camera choices (no shadows,
    /// no depth texture, its renderer) live on the engine's camera here, so they are set again after the copy; and it
    /// renders on its own, so it is a base camera even when it copies an overlay.
    /// </summary>
    void UpdateCamera(RenderCamera src, RenderCamera? dest)
    {
        if (dest == null) return;
        dest.CopyFrom(src);
        dest.Background = SkyColor;
        dest.AllowMsaa = false;
        dest.Viewport = new RectF(0, 0, 1, 1);
        dest.Role = CameraRole.Base;
        ApplyMirrorChoices(dest);
    }

    void ApplyMirrorChoices(RenderCamera c)
    {
        c.RenderShadows = false;
        c.DepthTexture = CameraOption.Off;
        c.RendererIndex = rendererIndex;
    }

    /// <summary>The hidden camera: a child of the camera it reflects, disabled (it renders only when asked).</summary>
    RenderCamera CreateMirrorObjects(RenderCamera currentCamera)
    {
        var o = new SceneObject("Planar Refl Camera id" + SceneObject.InstanceId + " for " + currentCamera.SceneObject.InstanceId);
        // Built inactive, so the camera is never enabled, not even for a moment.
        o.SetActive(false);
        o.Transform.SetParent(currentCamera.Transform, true);
        var cam = o.AddComponent<RenderCamera>();
        o.AddComponent<AdditionalCameraData>();
        ApplyMirrorChoices(cam);
        o.Transform.Position = Transform.Position;
        o.Transform.Rotation = Transform.Rotation;
        cam.AllowMsaa = false;
        cam.Depth = -100;
        cam.IsEnabled = false;
        cam.AllowHdr = UseHDR;
        o.SetActive(true);
        return cam;
    }
}
