using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// The UI's stage camera, on the scene object "UiStage" (layer "UI", kept across scene loads): an orthographic
/// overlay camera that frames the stage as the UI's world units lay it out, its top-left corner at the origin, 10
/// units high and 10 × the aspect wide, towards +x and -y. Its viewport is where the root lies on the window. The
/// UI itself is drawn in 2D after the 3D frame; the camera draws 3D objects on the "UI" layer only when it is
/// stacked on a base camera, so disabling it hides nothing of the UI.
/// </summary>
public sealed class UiStageCamera : Component
{
    RenderCamera? camera;

    public RenderCamera? Camera => camera is { IsAlive: true } ? camera : null;

    internal static UiStageCamera Create()
    {
        var app = EngineApp.RequireCurrent();
        var o = new SceneObject("UiStage");
        o.MarkKeepAcrossSceneLoads();
        int layer = app.Layers.NameToLayer("UI");
        if (layer >= 0) o.Layer = layer;
        var cam = o.AddComponent<RenderCamera>();
        cam.Role = CameraRole.Overlay;
        cam.Projection = ProjectionMode.Orthographic;
        cam.OrthographicSize = 5;
        cam.Clear = CameraClear.DepthOnly;
        cam.CullingMask = layer >= 0 ? 1 << layer : 0;
        var stage = o.AddComponent<UiStageCamera>();
        stage.camera = cam;
        return stage;
    }

    /// <summary>Puts the camera where it frames the stage for an aspect.</summary>
    internal void Place(float aspect)
    {
        if (Camera is not { } c) return;
        var p = new Vector3(5 * aspect, -5, -10);
        if (c.Transform.Position != p) c.Transform.Position = p;
    }
}
