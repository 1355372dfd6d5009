/*
 * Checks how the root turns a design size into a content scale, and how relations, pivots and the
 * stage camera turn design units into screen pixels. The tests build nodes with the helpers of
 * UiTest, attach them to the shared root and compare ScreenRect with numbers worked out by hand. A
 * screen change reaches the root only on the next frame, so the window tests step one before they
 * read; the pivot test reads its rectangles without any.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui.Layout;

/// <summary>The root's content scale and size, and how windows tied to it lay their children out, at 16:9 and 4:3.</summary>
public sealed class LayoutTests : UiTest
{
    /// <summary>
    /// A 1280×720 design on screens of both shapes: a full-screen window (tied to the root's size) with a 600×400
    /// panel centred in the design, a 1280×40 bar kept at the bottom, and a 100×50 badge kept at the right.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1920, 1080, 1.5f, 1280, 720)]
    [InlineData(640, 360, 0.5f, 1280, 720)]
    [InlineData(1024, 768, 0.8f, 1280, 960)]
    [InlineData(800, 600, 0.625f, 1280, 960)]
    [InlineData(1280, 1024, 1f, 1280, 1024)]
    public void A_design_size_fits_the_screen_by_width_or_height_and_tied_windows_follow(int sw, int sh, float scale, float rootW, float rootH)
    {
        Screen(sw, sh);
        // The scale is the smaller of sw / 1280 and sh / 720, and the root's size is the screen
        // divided by it. At 1024×768 that is min(0.8, 1.067) = 0.8, so the root is 1280×960 units,
        // 240 higher than the design.
        Root.SetContentScale(1280, 720);
        var panel = Box("panel", 340, 160, 600, 400);
        panel.Relation = UiRelation.Center;
        var bar = Box("bar", 0, 680, 1280, 40);
        bar.Relation = UiRelation.Bottom | UiRelation.Width;
        var badge = Box("badge", 1180, 0, 100, 50);
        badge.Relation = UiRelation.Right;
        var window = Window("LoadingWindow", 10, panel, bar, badge);
        Frames(1);

        Assert.Equal(scale, Root.ContentScale, 4);
        Assert.Equal((rootW, rootH), (Root.Width, Root.Height));
        Assert.Equal(new RectF(0, 0, sw, sh), window.ScreenRect);
        // Center moves a node by half of the extra room, Bottom and Right by all of it, and Width
        // keeps the bar as wide as the root. At 1024×768 the panel's top is (160 + 240 / 2) * 0.8
        // = 224 pixels.
        float extraW = rootW - 1280, extraH = rootH - 720;
        AssertRect(new RectF((340 + extraW / 2) * scale, (160 + extraH / 2) * scale, 600 * scale, 400 * scale), panel.ScreenRect);
        AssertRect(new RectF(0, (680 + extraH) * scale, sw, 40 * scale), bar.ScreenRect);
        AssertRect(new RectF((1180 + extraW) * scale, 0, 100 * scale, 50 * scale), badge.ScreenRect);
    }

    [Fact]
    public void Windows_follow_the_screen_when_it_changes_size_later()
    {
        Root.SetContentScale(1280, 720);
        var panel = Box("panel", 340, 160, 600, 400);
        panel.Relation = UiRelation.Center;
        Window("w", 0, panel);
        Frames(1);
        Assert.Equal(new RectF(340, 160, 600, 400), panel.ScreenRect);

        Screen(1024, 768);
        AssertRect(new RectF(272, 224, 480, 320), panel.ScreenRect);
        // Returning to the first size must restore the first rectangle, which shows that repeated
        // resizes do not pile up in the node's position.
        Screen(1280, 720);
        AssertRect(new RectF(340, 160, 600, 400), panel.ScreenRect);
    }

    [Fact]
    public void Scaling_about_the_pivot_keeps_the_pivot_in_place_and_scales_the_children()
    {
        var holder = new UiComponent("holder");
        holder.SetPosition(100, 100);
        holder.SetSize(200, 100);
        // The pivot is a share of the size, so it lies at (100 + 100, 100 + 50) = (200, 150).
        // Doubling about it puts the left edge at 200 - 200 = 0 and the top at 150 - 100 = 50; the
        // child starts 10 * 2 = 20 pixels in from that corner.
        holder.SetPivot(0.5f, 0.5f);
        holder.SetScale(2, 2);
        var child = holder.AddChild(Box("child", 10, 10, 20, 20));
        Root.AddChild(holder);

        Assert.Equal(new RectF(0, 50, 400, 200), holder.ScreenRect);
        Assert.Equal(new RectF(20, 70, 40, 40), child.ScreenRect);
        Assert.Equal(new Vector2(200, 150), holder.LocalToScreen(new Vector2(100, 50)));
    }

    [Fact]
    public void The_stage_camera_viewport_places_the_root_and_the_camera_frames_the_stage()
    {
        Root.SetContentScale(1280, 720);
        var cam = Root.StageCamera!;
        Assert.Equal(Engine.Rendering.CameraRole.Overlay, cam.Role);
        Assert.Equal(App.Layers.NameToLayer("UI"), cam.SceneObject.Layer);
        Assert.NotNull(App.Objects.Single(o => o.Name == "UiStage").GetComponent<UiStageCamera>());

        // The right half of the window, from the bottom-left corner as viewports are given.
        cam.Viewport = new RectF(0.5f, 0, 0.5f, 1);
        var box = Box("box", 0, 0, 1280, 720);
        Root.AddChild(box);
        Frames(1);
        Assert.Equal(new RectF(640, 0, 640, 720), Root.StageRect);
        // The viewport is 640×720 pixels, so the scale is min(640 / 1280, 720 / 720) = 0.5 and the
        // root is 1280×1440 units: the box fills its width and half its height.
        Assert.Equal(0.5f, Root.ContentScale);
        Assert.Equal((1280f, 1440f), (Root.Width, Root.Height));
        AssertRect(new RectF(640, 0, 640, 360), box.ScreenRect);
        // Ten units high, the aspect wide, its top-left corner at the origin.
        Assert.Equal(new Vector3(5 * 640f / 720, -5, -10), cam.Transform.Position);
        Assert.Equal(5, cam.OrthographicSize);
    }

    /// <summary>
    /// Allows 0.01 on each number, as a scale such as 0.8 has no exact float form.
    /// </summary>
    static void AssertRect(RectF expected, RectF actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f, $"expected {expected}, got {actual}");
    }
}
