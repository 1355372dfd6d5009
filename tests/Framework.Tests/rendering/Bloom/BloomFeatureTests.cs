/*
 * Checks the length of the bloom chain, the targets it takes, the cameras it runs on and the life
 * of its material. The chain's arithmetic is tested on a bare BloomPass without rendering; the
 * other tests add a BloomFeature to the renderer and read pass names, temporary targets or
 * material values from a rendered frame.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Rendering.Bloom;

public sealed class BloomFeatureTests : RenderFeatureTest
{
    /// <summary>
    /// With n = log2(size) + min(scattering, 10) - 10, the count is n rounded down and held within
    /// 1 to 6, and the spread is 0.5 plus whatever n has above the count. For 960 and 7, n is
    /// 9.9069 - 3 = 6.9069, giving 6 and 1.4069. For 64 and 0, n is -4, giving 1 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(960, 7f, 6, 1.4069f)]
    [InlineData(1, 7f, 1, 0.5f)]
    [InlineData(960, 10f, 6, 4.4069f)]
    [InlineData(960, 20f, 6, 4.4069f)]
    [InlineData(64, 20f, 6, 0.5f)]
    [InlineData(64, 0f, 1, 0.5f)]
    [InlineData(64, 1f, 1, 0.5f)]
    [InlineData(4096, 10f, 6, 6.5f)]
    public void The_chain_is_1_to_6_halvings_from_the_scattering_and_the_half_size(int largerHalfSide, float scattering, int count, float spread)
    {
        var pass = new BloomFeature.BloomPass(new BloomFeature.BloomBlurSettings { scattering = scattering });
        pass.PrepareScattering(MathF.Log2(largerHalfSide));
        Assert.Equal(count, pass.bloomCount);
        Assert.Equal(spread, pass.bloomUpsampleSpread, 3);
    }

    [Fact]
    public void A_1920_by_1080_camera_gets_six_halvings_of_the_half_size_target()
    {
        App.Backend.SetResolution(1920, 1080, false);
        Frames(1);
        Add(new BloomFeature());
        var held = new List<(string name, int w, int h)>();
        // Runs after the bloom but within the same camera render, while its targets can still be
        // resolved.
        var probe = new ProbePass("probe", PassEvent.AfterTransparents + 1)
        {
            OnExecute = (ctx, _) =>
            {
                // Asks for 0 to 6 of both kinds, one more than each has, so that the missing ends
                // of the chain are checked too.
                foreach (var n in new[] { "PreSample", "_BloomSourceCopyTex" }.Concat(Enumerable.Range(0, 7).SelectMany(i => new[] { "DownSample" + i, "UpSample" + i })))
                    if (ctx.Resolve(TargetId.Temporary(n)) is { } rt) held.Add((n, rt.Width, rt.Height));
            },
        };
        Add(new PostEffects.PassFeature(probe));
        var f = Frame();
        Assert.Contains("Bloom", PassesOf(f));
        Assert.Contains(("PreSample", 960, 540), held);
        // Six halvings of 960 by 540, rounded down, end at 15 by 8. The way up doubles from there,
        // so its largest target is 8 * 64 = 512 high, not 540.
        Assert.Contains(("DownSample6", 15, 8), held);
        Assert.Contains(("UpSample0", 960, 512), held);
        Assert.DoesNotContain(held, h => h.name is "DownSample0" or "UpSample6");
        // The pre-sample and the source copy, then DownSample1 to 6 and UpSample0 to 5.
        Assert.Equal(2 + 6 + 6, held.Count);
        Assert.Empty(Exceptions);
        // The targets go back at the end of the camera's render: the next frame takes them again without allocating.
        Assert.Equal(0, Frame().TargetAllocations);
    }

    /// <summary>
    /// The first case has the UI switch on but no marked camera, so the switch has no effect. With
    /// a marked camera, it picks between that camera alone and all but that one.
    /// </summary>
    [Theory]
    [InlineData(false, true, new[] { "main camera", "ui" })]
    [InlineData(true, true, new[] { "ui" })]
    [InlineData(true, false, new[] { "main camera" })]
    public void Bloom_goes_to_every_camera_without_a_UI_camera_else_to_the_UI_camera_or_the_others(bool markUi, bool useUiBloom, string[] bloomed)
    {
        Add(new BloomFeature());
        var ui = Camera("ui", new Vector3(0, 0, -10), CameraRole.Overlay);
        Cam.Stack.Add(ui);
        ui.SceneObject.AddComponent<AdditionalCameraData>().m_IsUICamera = markUi;
        BloomFeature.UseUIBloom = useUiBloom;
        var f = Frame();
        Assert.Equal(bloomed, f.Cameras.Where(c => c.Passes.Contains("Bloom")).Select(c => c.Name));
    }

    [Fact]
    public void A_scene_view_camera_is_bloomed_whatever_the_UI_camera()
    {
        Add(new BloomFeature());
        var ui = Camera("ui", new Vector3(0, 0, -10), CameraRole.Overlay);
        ui.SceneObject.AddComponent<AdditionalCameraData>().m_IsUICamera = true;
        Cam.Kind = CameraKind.SceneView;
        Assert.Contains("Bloom", PassesOf(Frame()));
    }

    [Fact]
    public void The_bloom_settings_reach_its_material_and_its_material_goes_with_the_renderer()
    {
        var bloom = Add(new BloomFeature());
        bloom.settings.enableAce = true;
        bloom.settings.bloomThreshold = 1.5f;
        Frame();
        var m = bloom.Material!;
        Assert.True(m.IsKeywordEnabled("_ACEMAP"));
        Assert.Equal(new Vector4(1.5f, 10, 0, 0), m.GetVector("_BloomThreshold"));
        Renderer.Dispose();
        Assert.False(m.IsAlive);
    }
}
