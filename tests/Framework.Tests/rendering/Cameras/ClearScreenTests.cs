/*
 * Checks that ClearScreen.Clear renders the camera registered last, by logging the name of each
 * camera whose rendering begins.
 */
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Rendering.Cameras;

public class ClearScreenTests : EngineTest
{
    readonly List<string> rendered = new();

    public ClearScreenTests() => RenderPipeline.BeginCameraRendering += (_, cam) => rendered.Add(cam.SceneObject.Name);

    static RenderCamera CameraWith(string name, bool clear)
    {
        var o = new SceneObject(name);
        var cam = o.AddComponent<RenderCamera>();
        // Disabled, so a name in the log comes from ClearScreen rendering the camera itself.
        cam.IsEnabled = false;
        if (clear) o.AddComponent<ClearScreen>();
        return cam;
    }

    [Fact]
    public void Clear_renders_the_last_registered_camera_once_and_nothing_when_there_is_none_or_it_is_gone()
    {
        ClearScreen.Clear();
        Assert.Empty(rendered);
        CameraWith("first", true);
        var second = CameraWith("second", true);
        ClearScreen.Clear();
        Assert.Equal(new[] { "second" }, rendered);
        // With the last one gone there is no falling back to the first camera, so the count stays
        // at one.
        SceneObject.DestroyImmediate(second.SceneObject);
        ClearScreen.Clear();
        Assert.Single(rendered);
    }

    [Fact]
    public void A_clear_screen_component_without_a_camera_registers_none()
    {
        CameraWith("cam", true);
        // Added later and without a camera, it replaces the earlier registration with nothing.
        new SceneObject("no camera").AddComponent<ClearScreen>();
        ClearScreen.Clear();
        Assert.Empty(rendered);
    }
}
