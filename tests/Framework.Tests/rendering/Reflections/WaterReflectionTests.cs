/*
 * Checks the water reflection at three levels: the texture description worked out from camera,
 * toggle and quality, the pass inside a rendered frame, and the matrix mathematics behind it. The
 * frame tests follow one global texture slot, which the pass fills before the opaque objects and
 * which is empty again after the frame. The mathematics tests need no frame; they push points
 * through the matrices and compare where they land.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Rendering.Reflections;

public sealed class WaterReflectionTests : RenderFeatureTest
{
    const string Global = WaterReflectionFeature.RenderReflectionObjectPass.cameraReflectionTexture;
    /// <summary>
    /// Four samples and an HDR format, so that the cap at two samples and the change to Rgba8 show
    /// in the result.
    /// </summary>
    static readonly TargetDescription FullHd = new(1920, 1080, TargetFormat.Rgba16F, 24) { Samples = 4 };

    /// <summary>
    /// The rows fit a divisor that is the larger of the toggle's and the quality's, with 3 for Low,
    /// 2 for Middle and 1 for High. The first row gives 1920 / 3 = 640, while the fifth keeps its
    /// own 4 and gives 480. Zero and negative values count as 1.
    /// </summary>
    [Theory]
    [InlineData(FeatureToggle.ResolutionMulltiplier.高清, PipelineConfigExtension.Quality.Low, 640, 360)]
    [InlineData(FeatureToggle.ResolutionMulltiplier.高清, PipelineConfigExtension.Quality.Middle, 960, 540)]
    [InlineData(FeatureToggle.ResolutionMulltiplier.高清, PipelineConfigExtension.Quality.High, 1920, 1080)]
    [InlineData(FeatureToggle.ResolutionMulltiplier.减半, PipelineConfigExtension.Quality.High, 960, 540)]
    [InlineData(FeatureToggle.ResolutionMulltiplier.四分之一, PipelineConfigExtension.Quality.Low, 480, 270)]
    [InlineData((FeatureToggle.ResolutionMulltiplier)0, PipelineConfigExtension.Quality.High, 1920, 1080)]
    [InlineData((FeatureToggle.ResolutionMulltiplier)(-3), PipelineConfigExtension.Quality.High, 1920, 1080)]
    public void The_texture_is_the_camera_size_divided_by_the_toggles_divisor_raised_by_the_quality(
        FeatureToggle.ResolutionMulltiplier scale, PipelineConfigExtension.Quality quality, int width, int height)
    {
        var t = Toggle(FeatureToggle.Name.Null);
        t.waterReflectionResolutionScale = scale;
        var d = WaterReflectionFeature.RenderReflectionObjectPass.Describe(FullHd, t, quality);
        Assert.Equal((width, height), (d.Width, d.Height));
        // At most two samples, a depth buffer, no mip maps, the default format unless the toggle asks for HDR.
        Assert.Equal((2, 24, false, TargetFormat.Rgba8, TargetFilter.Bilinear), (d.Samples, d.DepthBits, d.Mipmaps, d.Format, d.Filter));
        t.waterReflectionUseHDR = true;
        Assert.Equal(TargetFormat.Rgba16F, WaterReflectionFeature.RenderReflectionObjectPass.Describe(FullHd, t, quality).Format);
        // A camera smaller than the divisor still gets a pixel.
        var tiny = WaterReflectionFeature.RenderReflectionObjectPass.Describe(new TargetDescription(2, 1), t, PipelineConfigExtension.Quality.Low);
        // With a divisor of 3 or more, 2 and 1 both divide to 0 in whole numbers and are raised to
        // 1. The single sample is not raised to two.
        Assert.Equal((1, 1, 1), (tiny.Width, tiny.Height, tiny.Samples));
    }

    [Fact]
    public void An_open_water_toggle_draws_the_reflection_into_the_global_before_the_opaque_objects_and_gives_it_back()
    {
        Add(new WaterReflectionFeature());
        var water = Toggle(FeatureToggle.Name.水面反射, "water");
        water.waterReflectionLayerMask = ~(1 << 2);
        water.IsEnabled = false;
        int plainDraws = Frame().Cameras[0].Draws;
        water.IsEnabled = true;
        RenderTarget? during = null;
        // The global is empty again once the frame is over, so the target has to be caught while
        // the camera renders.
        Add(new PostEffects.PassFeature(new ProbePass("probe", PassEvent.AfterOpaques) { OnExecute = (_, _) => during = ShaderGlobals.GetTexture(Global) as RenderTarget }));
        var f = Frame();
        var passes = PassesOf(f);
        Assert.True(passes.IndexOf(WaterReflectionFeature.RenderReflectionObjectPass.profilerTag) < passes.IndexOf("DrawOpaqueObjects"), string.Join(" ", passes));
        Assert.Equal((160, 90), (during!.Width, during.Height));
        Assert.Null(ShaderGlobals.GetTexture(Global));
        // The toggle's own object is put on the water layer, which it leaves out of the reflection.
        Assert.Equal(App.Layers.NameToLayer("Water"), water.SceneObject.Layer);
        // The cube is drawn once more, into the reflection.
        Assert.Equal(plainDraws + 1, f.Cameras[0].Draws);
        Assert.Equal(0, Frame().TargetAllocations);
        // A mask without the cube's layer draws nothing into it.
        water.waterReflectionLayerMask = 1 << 5;
        Assert.Equal(plainDraws, Frame().Cameras[0].Draws);
    }

    [Fact]
    public void Without_an_open_water_toggle_no_pass_is_added_and_the_global_keeps_what_it_was_last_set_to()
    {
        Add(new WaterReflectionFeature());
        var before = new TextureAsset("last reflection", 2, 2);
        ShaderGlobals.SetTexture(Global, before);
        Assert.DoesNotContain(WaterReflectionFeature.RenderReflectionObjectPass.profilerTag, PassesOf(Frame()));
        Assert.Same(before, ShaderGlobals.GetTexture(Global));
    }

    /// <summary>
    /// The plane holds the points where normal · p + d = 0. In the first row that is y = 1, so
    /// height 4 lands at 2 * 1 - 4 = -2. The second plane leans at 45 degrees and turns (1, 0, 0)
    /// into (0, -1, 0).
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, -1, 3, 4, 5, 3, -2, 5)]
    [InlineData(0.70710678f, 0.70710678f, 0, 0, 1, 0, 0, 0, -1, 0)]
    public void The_reflection_matrix_mirrors_points_in_the_plane(float nx, float ny, float nz, float d, float px, float py, float pz, float qx, float qy, float qz)
    {
        var m = WaterReflectionFeature.CaculateReflectMatrix(new Vector3(nx, ny, nz), d);
        Assert.Equal(new Vector3(qx, qy, qz), Vector3.Transform(new Vector3(px, py, pz), m), new Vector3Comparer(1e-5f));
        Assert.Equal(m, PlanarReflections.CaculateReflectMatrix(new Vector3(nx, ny, nz), d));
    }

    [Fact]
    public void Two_reflected_objects_1_unit_apart_at_100_units_stay_far_apart_in_depth_and_the_near_plane_is_the_water()
    {
        var eye = new Vector3(0, 2, -10);
        var view = ProjectionMatrices.View(eye, SceneTransform.LookRotation(new Vector3(0, -0.05f, 1), Vector3.UnitY));
        var projection = ProjectionMatrices.Perspective(50, 16f / 9, 0.3f, 1000);
        var n = Vector3.UnitY;
        // These matrices act on row vectors, so the left factor works first: points are mirrored,
        // then seen by the camera. The clip plane has to be given in that same mirrored camera
        // space.
        var mirrored = WaterReflectionFeature.CaculateReflectMatrix(n, 0) * view;
        var oblique = WaterReflectionFeature.CalculateObliqueMatrix(projection, ReflectionPlane.InCameraSpace(mirrored, n, 0));
        float Ndc(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), mirrored * oblique);
            return c.Z / c.W;
        }
        // One ray of the reflection: from the mirrored eye under the water up through it.
        var under = eye with { Y = -eye.Y };
        var ray = Vector3.Normalize(new Vector3(0, 3, 90) - under);
        // Depth runs from -1 to 1, a span of 2, which a 24-bit buffer divides into 2^24 steps.
        // This is the gap between the points 100 and 101 units along the ray, counted in such
        // steps.
        float steps = (Ndc(under + ray * 101) - Ndc(under + ray * 100)) / 2 * (1 << 24);
        // With the corner divided by its w and the plane's w left out they come 3 steps apart and fight.
        Assert.True(steps > 1000, $"{steps} steps of a 24-bit depth buffer");
        Assert.InRange(Ndc(under + ray * 101), -1, 1);
        // The water itself is the near plane; what lies under it is clipped.
        float toWater = -under.Y / ray.Y;
        // The eye is 2 units under the water, so the ray reaches height 0 after 2 / ray.Y, about
        // 40 units. There the depth must be -1, and half-way, still under water, less than -1.
        Assert.Equal(-1, Ndc(under + ray * toWater), 3);
        Assert.True(Ndc(under + ray * (toWater * 0.5f)) < -1);
    }
}
