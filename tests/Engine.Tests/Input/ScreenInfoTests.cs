/*
 * Requests window sizes and checks that an accepted one reaches both the screen values and the
 * camera recorded in the last rendered frame, while a refused one changes nothing.
 */
using Engine.Rendering;

namespace Engine.Tests;

public sealed class ScreenInfoTests : HeadlessTest
{
    [Fact]
    public void A_resolution_change_reaches_the_screen_size_and_the_cameras_next_frame()
    {
        new SceneObject("camera").AddComponent<RenderCamera>();
        ScreenInfo.SetResolution(800, 600, fullScreen: true);
        Frames(1);
        Assert.Equal((800, 600, true), (ScreenInfo.Width, ScreenInfo.Height, ScreenInfo.FullScreen));
        var c = Assert.Single(RenderDiagnostics.LastFrame!.Cameras);
        Assert.Equal((800, 600), (c.Width, c.Height));
        // The zero width is refused with an error naming 0x600, so the width stays at 800.
        ScreenInfo.SetResolution(0, 600, false);
        Frames(1);
        Assert.Equal(800, ScreenInfo.Width);
        Assert.Contains(Errors, e => e.Contains("0x600"));
    }
}
