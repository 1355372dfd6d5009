/*
 * Checks screen effects by rendering frames in a test pipeline and reading back pass names, draw
 * counts, target sizes and material properties. The Effects table drives the lifetime test and the
 * missing-shader test, with Make building the feature for a row. Draw counts are compared with a
 * frame rendered before the effect was switched on, so the order of Frame and Toggle calls
 * matters. PassFeature, at the end, lets a test put its own probe pass into the renderer.
 */
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Rendering.PostEffects;

public sealed class PostEffectTests : RenderFeatureTest
{
    /// <summary>Each switchboard effect: its feature, its effect, its pass in the diagnostics and the draws it adds.</summary>
    public static TheoryData<string, FeatureToggle.Name, string, int> Effects => new()
    {
        { nameof(BlurFeature), FeatureToggle.Name.普通模糊, "BlurPass", 6 },
        { nameof(RadialBlurFeature), FeatureToggle.Name.径向模糊, "RadialBlurPass", 2 },
        { nameof(RgbSplitFeature), FeatureToggle.Name.Rgb分离, "RgbSplitPass", 2 },
        { nameof(ScreenNoiseFeature), FeatureToggle.Name.屏幕噪点, "ScreenNoisePass", 2 },
        { nameof(ScreenBlackWhiteFeature), FeatureToggle.Name.屏幕黑白, "ScreenBlackWhite", 2 },
        // Copy, pre-sample, five halvings at 320 pixels, five widenings, composite.
        { nameof(StreakFeature), FeatureToggle.Name.横向高亮, "StreakFeature", 13 },
    };

    /// <summary>
    /// The table carries type names instead of instances, so each case gets its own new feature. A
    /// new row in Effects needs an arm here too, or its case ends in the ArgumentException.
    /// </summary>
    static RenderFeature Make(string type) => type switch
    {
        nameof(BlurFeature) => new BlurFeature(),
        nameof(RadialBlurFeature) => new RadialBlurFeature(),
        nameof(RgbSplitFeature) => new RgbSplitFeature(),
        nameof(ScreenNoiseFeature) => new ScreenNoiseFeature(),
        nameof(ScreenBlackWhiteFeature) => new ScreenBlackWhiteFeature(),
        nameof(StreakFeature) => new StreakFeature(),
        _ => throw new ArgumentException(type),
    };

    static MaterialAsset? MaterialOf(RenderFeature f) => ((SwitchedEffectFeature)f).Material;

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_runs_its_pass_while_switched_on_and_its_material_goes_with_the_renderer(string type, FeatureToggle.Name effect, string pass, int draws)
    {
        var feature = Add(Make(type));
        var before = Frame();
        Assert.Equal(new[] { "MainLightShadow", "DrawOpaqueObjects", "DrawTransparentObjects" }, PassesOf(before));
        // Not switched on: no pass, and no material made.
        Assert.Empty(ShaderLookups);
        Assert.Null(MaterialOf(feature));

        var t = Toggle(effect);
        var on = Frame();
        Assert.Contains(pass, PassesOf(on));
        Assert.Equal(before.Cameras[0].Draws + draws, on.Cameras[0].Draws);
        Assert.Equal(0, Frame().TargetAllocations);
        var material = MaterialOf(feature)!;
        Assert.True(material.IsAlive);

        // Disposing the renderer must release the material, yet the feature stays usable: the next
        // frame makes a new one, which is why the old reference is kept for the NotSame check.
        Renderer.Dispose();
        Assert.False(material.IsAlive);
        Assert.Contains(pass, PassesOf(Frame()));
        Assert.NotSame(material, MaterialOf(feature));
        t.IsEnabled = false;
        Assert.DoesNotContain(pass, PassesOf(Frame()));
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void Without_their_shaders_the_effects_add_nothing_every_frame_and_throw_nothing()
    {
        // The replacement getter logs the name itself, because the count below is read from
        // ShaderLookups, and answers null as if no shader existed.
        PipelineRes.shaderGetter = name =>
        {
            ShaderLookups.Add(name);
            return null;
        };
        foreach (var (type, effect, _, _) in Effects.Select(e => ((string)e[0], (FeatureToggle.Name)e[1], e[2], e[3])))
        {
            Add(Make(type));
            Toggle(effect);
        }
        // Bloom has no row in the table and gets no toggle here, yet it asks for a shader too: 6 +
        // 1 = 7 lookups after the first frame, 14 after the second.
        Add(new BloomFeature());
        for (int i = 1; i <= 2; i++)
        {
            Assert.Equal(new[] { "MainLightShadow", "DrawOpaqueObjects", "DrawTransparentObjects" }, PassesOf(Frame()));
            // Each frame every feature looks again.
            Assert.Equal(7 * i, ShaderLookups.Count);
        }
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void A_blur_too_weak_on_both_axes_keeps_its_pass_and_draws_nothing()
    {
        Add(new BlurFeature());
        var plain = Frame();
        var t = Toggle(FeatureToggle.Name.普通模糊);
        (t.blurXStrength, t.blurYStrength) = (0.0005f, 0);
        var weak = Frame();
        Assert.Contains("BlurPass", PassesOf(weak));
        Assert.Equal(plain.Cameras[0].Draws, weak.Cameras[0].Draws);
        // One axis is enough: X stays at 0.0005 and Y at 0.001 brings all six draws. The cut-off
        // therefore lies above 0.0005 and no higher than 0.001.
        t.blurYStrength = 0.001f;
        Assert.Equal(plain.Cameras[0].Draws + 6, Frame().Cameras[0].Draws);
    }

    /// <summary>
    /// The sizes fit a right shift of the screen size. Strength 5 shifts by 3, so 1280 gives 160,
    /// while 100 would give 12 and is held at 16. C# uses only the low five bits of an int's shift
    /// count, so at 77.5 a count of 32 acts as 0 and leaves 1280, and at 80 a count of 33 acts as 1
    /// and gives 640.
    /// </summary>
    [Theory]
    [InlineData(1280, 1f, 640)]
    [InlineData(1280, 5f, 160)]
    [InlineData(100, 5f, 16)]
    [InlineData(1280, 77.5f, 1280)]
    [InlineData(1280, 80f, 640)]
    [InlineData(1280, 0f, 640)]
    public void A_stronger_blur_works_on_a_smaller_target_never_below_16_and_the_shift_wraps_at_32(int screen, float strength, int size) =>
        Assert.Equal(size, BlurFeature.BlurPass.TemporarySize(screen, strength));

    /// <summary>
    /// Width 40 goes to 20, 10 and 5 and stops there, since 5 is below 8; width 7 is not halved at
    /// all. At 1920 the chain ends at 60 although that is still wide enough, so five levels is the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(1920, new[] { 960, 480, 240, 120, 60 })]
    [InlineData(40, new[] { 20, 10, 5 })]
    [InlineData(13, new[] { 6 })]
    [InlineData(7, new int[0])]
    public void The_streaks_chain_halves_while_at_least_8_wide_and_its_up_chain_retraces_it(int width, int[] down)
    {
        App.Backend.SetResolution(width, 64, false);
        Frames(1);
        Add(new StreakFeature());
        Toggle(FeatureToggle.Name.横向高亮);
        var sizes = new List<(string name, int w, int h)>();
        var probe = new ProbePass("probe", PassEvent.AfterTransparents + 1)
        {
            OnExecute = (ctx, _) =>
            {
                // Names that do not resolve are skipped, so sizes holds just the targets alive at
                // this point of the frame. Asking for six indices also catches a level too many,
                // such as upSample5.
                foreach (var n in new[] { "StreakFeaturePreSampleTex" }.Concat(Enumerable.Range(0, 6).SelectMany(i => new[] { "downSample" + i, "upSample" + i })))
                    if (ctx.Resolve(TargetId.Temporary(n)) is { } rt) sizes.Add((n, rt.Width, rt.Height));
            },
        };
        Add(new PassFeature(probe));
        var f = Frame();
        Assert.Empty(Exceptions);
        Assert.Contains("StreakFeature", PassesOf(f));
        Assert.Equal(down, Enumerable.Range(1, down.Length).Select(j => sizes.Single(s => s.name == "downSample" + j).w));
        // Up level k has the width of down level k (level 0: the pre-sample target, the camera's width).
        var levels = new[] { width }.Concat(down).ToArray();
        Assert.Equal(levels[..^1], Enumerable.Range(0, down.Length).Select(k => sizes.Single(s => s.name == "upSample" + k).w));
        Assert.All(sizes, s => Assert.Equal(32, s.h));
        Assert.Equal(1 + 2 * down.Length, sizes.Count);
    }

    [Fact]
    public void The_effects_take_their_values_from_the_toggle_and_an_empty_texture_slot_leaves_the_shaders_default()
    {
        var split = Add(new RgbSplitFeature());
        var bw = Add(new ScreenBlackWhiteFeature());
        var t = Toggle(FeatureToggle.Name.Rgb分离);
        t.rgbSplitScale = 0.2f;
        var mask = new TextureAsset("mask", 1, 1);
        t.rgbSplitMask = mask;
        var b = Toggle(FeatureToggle.Name.屏幕黑白);
        b.screenBlackWhiteRGBSplit = true;
        Frame();
        var m = split.Material!;
        Assert.Equal(0.2f, m.GetFloat("_Scale"));
        Assert.Same(mask, m.GetTexture("_SplitMask"));
        Assert.False(m.HasProperty("_DislocationMask"));
        Assert.True(bw.Material!.IsKeywordEnabled("_RGB_SPLIT_"));
        // A released mask has to count as an empty slot: the next frame must take _SplitMask off
        // the same material instead of leaving the dead texture bound.
        mask.Release();
        b.screenBlackWhiteRGBSplit = false;
        Frame();
        Assert.False(m.HasProperty("_SplitMask"));
        Assert.False(bw.Material!.IsKeywordEnabled("_RGB_SPLIT_"));
    }
}

/// <summary>A feature that enqueues given passes for every camera.</summary>
public sealed class PassFeature(params RenderPass[] passes) : RendererFeature
{
    public override void Create() { }

    public override void AddRenderPasses(PipelineRenderer renderer, CameraFrame renderingData)
    {
        foreach (var p in passes) renderer.EnqueuePass(p);
    }
}
