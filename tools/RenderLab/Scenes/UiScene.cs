/*
 * Layers three kinds of drawing: a 3D scene, an orthographic overlay camera and a canvas panel.
 * Build divides the objects between the two cameras by the UI layer and puts the overlay on the
 * scene camera's stack. Hud, attached to the lab root, redraws the panel on every update.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>
/// A 3D scene with a UI overlay camera (its own layer, drawn after the scene camera in its stack) and the 2D canvas
/// and GUI on top of both.
/// </summary>
public sealed class UiScene : LabScene
{
    public override string Name => "ui";
    public override string Description => "scene camera with a UI overlay camera in its stack, 2D canvas panel and text on top";

    public override void Build(LabContext lab)
    {
        int ui = lab.App.Layers.NameToLayer("UI");
        var cam = SceneKit.Camera(lab, new Vector3(0, 2.5f, -6), new Vector3(0, 0.5f, 0));
        cam.Clear = CameraClear.Sky;
        // One bit per layer: were ui 5, this mask would lack only bit 32, the single bit the
        // overlay keeps.
        cam.CullingMask = ~(1 << ui);
        SceneKit.Sun(lab, new Vector3(45, -40, 0));
        SceneKit.Shape(lab, PrimitiveShape.Plane, SceneKit.Lit(new ColorF(0.5f, 0.55f, 0.5f)), Vector3.Zero, null, "floor");
        SceneKit.Shape(lab, PrimitiveShape.Cube, SceneKit.Lit(new ColorF(0.8f, 0.4f, 0.2f)), new Vector3(0, 0.5f, 0), null, "crate");

        var uiObject = new SceneObject("ui camera");
        uiObject.Transform.SetParent(lab.Root.Transform, false);
        uiObject.Transform.Position = new Vector3(0, 0, -10);
        var uiCam = uiObject.AddComponent<RenderCamera>();
        uiCam.Role = CameraRole.Overlay;
        uiCam.Projection = ProjectionMode.Orthographic;
        uiCam.OrthographicSize = 5;
        uiCam.CullingMask = 1 << ui;
        // Keeps the scene's colour behind the badge but drops its depth, so the crate cannot hide
        // it.
        uiCam.Clear = CameraClear.DepthOnly;
        cam.Stack.Add(uiCam);
        var badge = new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.UnlitTransparent)) { Color = new ColorF(0.2f, 0.8f, 1f, 0.85f) };
        // Spans x -8 to -5 in a view 5 units high either side of centre, so an aspect below 1.6
        // crops it.
        var b = SceneKit.Shape(lab, PrimitiveShape.Quad, badge, new Vector3(-6.5f, 3.8f, 0), new Vector3(3, 1.2f, 1), "ui badge");
        b.Layer = ui;
        lab.Root.AddComponent<Hud>();
    }

    sealed class Hud : Component
    {
        protected override void OnUpdate()
        {
            // At width 1280 the panel runs from 1020 to 1264, leaving 16 pixels at the right.
            Canvas.FillRect(new RectF(ScreenInfo.Width - 260, 16, 244, 64), new ColorF(0, 0, 0, 0.55f));
            Canvas.Text(new Vector2(ScreenInfo.Width - 248, 26), "HUD over the 3D frame", 18, ColorF.White);
            Canvas.Text(new Vector2(ScreenInfo.Width - 248, 50), "界面在上层", 18, new ColorF(1, 0.85f, 0.3f));
        }
    }
}
