/*
 * Renders one frame with a mirror for each resolution multiplier and reads the size, format and
 * name of the texture it made.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Rendering.Reflections;

/// <summary>The planar reflection's texture at the size of the reflected camera on a 1920 by 1080 screen.</summary>
public sealed class PlanarTextureSizeTests : RenderFeatureTest
{
    public PlanarTextureSizeTests() : base(1920, 1080) { }

    /// <summary>
    /// Third works as 0.33, not 1/3: 1920 * 0.33 = 633.6 and 1080 * 0.33 = 356.4, both cut to whole
    /// pixels. The undefined value 7 falls back to half. In the last row the viewport covers just
    /// 0.96 by 0.54 pixels even before the multiplier, so both sides are raised to 1.
    /// </summary>
    [Theory]
    [InlineData(PlanarReflections.ResolutionMulltiplier.Third, 1f, 633, 356)]
    [InlineData(PlanarReflections.ResolutionMulltiplier.Half, 1f, 960, 540)]
    [InlineData(PlanarReflections.ResolutionMulltiplier.Quarter, 1f, 480, 270)]
    [InlineData(PlanarReflections.ResolutionMulltiplier.Full, 1f, 1920, 1080)]
    [InlineData((PlanarReflections.ResolutionMulltiplier)7, 1f, 960, 540)]
    [InlineData(PlanarReflections.ResolutionMulltiplier.Third, 0.0005f, 1, 1)]
    public void The_texture_is_the_reflected_cameras_pixel_size_times_the_multiplier_and_at_least_one_pixel(
        PlanarReflections.ResolutionMulltiplier multiplier, float viewport, int width, int height)
    {
        var scene = Camera("scene camera", new Vector3(0, 1.5f, -5), CameraRole.Overlay);
        scene.Viewport = new RectF(0, 0, viewport, viewport);
        Cam.Stack.Add(scene);
        Cam.SceneObject.AddComponent<AdditionalCameraData>();
        var o = new SceneObject("mirror");
        // The camera and the multiplier are set while the object is inactive, so the first render
        // already uses them.
        o.SetActive(false);
        var p = o.AddComponent<PlanarReflections>();
        p.refCamera = scene;
        p.m_ResolutionMultiplier = multiplier;
        o.SetActive(true);
        Frame();
        Assert.Equal((width, height), (p.reflectionTexture!.Width, p.reflectionTexture.Height));
        Assert.Equal((TargetFormat.Rgba8, 24, 1), (p.reflectionTexture.Format, p.reflectionTexture.Description.DepthBits, p.reflectionTexture.Description.Samples));
        Assert.Equal("reflectTex", p.reflectionTexture.Name);
    }
}
