using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>
/// The engine's orientation chart (red top-left, green top-right, blue bottom-left, white bottom-right) on a quad that
/// fills the view, labelled in 2D: any flip in a copy shows as swapped colours under the labels.
/// </summary>
public sealed class OrientationScene : LabScene
{
    public override string Name => "orientation";
    public override string Description => "a quad with red, green, blue and white quarters filling the view, 2D labels at the corners";

    public override void Build(LabContext lab)
    {
        var cam = SceneKit.Camera(lab, new Vector3(0, 0, -1), Vector3.Zero);
        cam.Projection = ProjectionMode.Orthographic;
        cam.OrthographicSize = 0.5f;
        var m = new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.Unlit)) { MainTexture = BuiltInTextures.OrientationChart() };
        float aspect = (float)lab.Options.Width / lab.Options.Height;
        SceneKit.Shape(lab, PrimitiveShape.Quad, m, Vector3.Zero, new Vector3(aspect, 1, 1), "picture");
        lab.Root.AddComponent<CornerLabels>();
    }

    sealed class CornerLabels : Component
    {
        protected override void OnUpdate()
        {
            float w = ScreenInfo.Width, h = ScreenInfo.Height;
            Canvas.Text(new Vector2(12, 10), "top-left: red", 20, ColorF.White);
            Canvas.Text(new Vector2(w - Canvas.MeasureText("top-right: green", 20) - 12, 10), "top-right: green", 20, ColorF.White);
            Canvas.Text(new Vector2(12, h - 34), "bottom-left: blue", 20, ColorF.White);
            Canvas.Text(new Vector2(w - Canvas.MeasureText("bottom-right: white", 20) - 12, h - 34), "bottom-right: white", 20, ColorF.Black);
        }
    }
}
