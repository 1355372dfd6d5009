using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>
/// A picture with a red top-left, green top-right, blue bottom-left and white bottom-right quarter on a quad that
/// fills the view, labelled in 2D: any flip in a copy shows as swapped colours under the labels.
/// </summary>
public sealed class OrientationScene : LabScene
{
    public override string Name => "orientation";
    public override string Description => "a quad with red, green, blue and white quarters filling the view, 2D labels at the corners";

    public static TextureAsset Quarters(int size = 64)
    {
        var t = new TextureAsset("quarters", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool top = y < size / 2, left = x < size / 2;
                var (r, g, b) = (top, left) switch { (true, true) => (230, 30, 30), (true, false) => (30, 200, 60), (false, true) => (40, 70, 230), _ => (240, 240, 240) };
                int i = (y * size + x) * 4;
                (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]) = ((byte)r, (byte)g, (byte)b, 255);
            }
        return t;
    }

    public override void Build(LabContext lab)
    {
        var cam = SceneKit.Camera(lab, new Vector3(0, 0, -1), Vector3.Zero);
        cam.Projection = ProjectionMode.Orthographic;
        cam.OrthographicSize = 0.5f;
        var m = new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.Unlit)) { MainTexture = Quarters() };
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
