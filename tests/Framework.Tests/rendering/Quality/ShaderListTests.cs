/*
 * Covers the quality switch: how a level or an auto-loaded asset decides the pipeline asset, how
 * shadows and HDR follow the level, and how shaders and other assets are looked up by name. Much
 * of the state is static (the level, the quality, the pipeline's asset slots, the shadow flags),
 * so the order of calls inside a test is part of what it checks. Scene puts a ShaderList with
 * three named assets into the scene; tests that leave it out exercise the static calls without
 * one.
 */
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Rendering.Quality;

public sealed class ShaderListTests : RenderFeatureTest
{
    /// <summary>
    /// InlineData takes only constants, so the theory below tells the assets apart by these names.
    /// </summary>
    readonly PipelineAsset low = new("low"), middle = new("middle"), high = new("high");

    ShaderList Scene()
    {
        var o = new SceneObject("shaders");
        // The object stays inactive until its three assets are set, so the list does not become
        // active with empty fields.
        o.SetActive(false);
        var list = o.AddComponent<ShaderList>();
        (list.lowQualityPipelineAsset, list.middleQualityPipelineAsset, list.highQualityPipelineAsset) = (low, middle, high);
        o.SetActive(true);
        return list;
    }

    [Theory]
    [InlineData(0, "low", PipelineConfigExtension.Quality.Low)]
    [InlineData(1, "middle", PipelineConfigExtension.Quality.Middle)]
    [InlineData(2, "high", PipelineConfigExtension.Quality.High)]
    public void A_quality_level_puts_its_asset_in_force_with_its_batching_and_quality(int level, string asset, PipelineConfigExtension.Quality quality)
    {
        Scene();
        ShaderList.SetPipelineQuality(level);
        Assert.Equal(asset, RenderPipeline.ActiveAsset.Name);
        Assert.Same(RenderPipeline.DefaultAsset, RenderPipeline.QualityAsset);
        Assert.False(RenderPipeline.ActiveAsset.UseConstantBufferBatching);
        Assert.True(RenderPipeline.ActiveAsset.UseDynamicBatching);
        Assert.Equal((level, quality), (ShaderList.CurPipelineLevel, PipelineConfigExtension.quality));
    }

    [Fact]
    public void An_unknown_level_is_only_remembered_and_without_a_quality_switch_the_pipeline_stays()
    {
        Scene();
        ShaderList.SetPipelineQuality(1);
        ShaderList.SetPipelineQuality(5);
        Assert.Equal((5, "middle", PipelineConfigExtension.Quality.Middle), (ShaderList.CurPipelineLevel, RenderPipeline.ActiveAsset.Name, PipelineConfigExtension.quality));
        ShaderList.ResetStatics();
        // Level 1 left the middle asset in both slots, so both are emptied before Asset returns as
        // the default. With no ShaderList in force, level 0 then changes the quality but puts no
        // asset in place.
        RenderPipeline.DefaultAsset = RenderPipeline.QualityAsset = null;
        RenderPipeline.DefaultAsset = Asset;
        ShaderList.SetPipelineQuality(0);
        Assert.Same(Asset, RenderPipeline.ActiveAsset);
        Assert.Equal(PipelineConfigExtension.Quality.Low, PipelineConfigExtension.quality);
    }

    /// <summary>
    /// Level 0 with the switch on shows the two results parting: no shadows, yet the actor depth is
    /// not forced closed. Level 5 is unknown and behaves like a level above 0. The last check ties
    /// the flag to the shadow pass of a rendered frame.
    /// </summary>
    [Theory]
    [InlineData(2, true, true, false)]
    [InlineData(2, false, false, true)]
    [InlineData(0, true, false, false)]
    [InlineData(5, true, true, false)]
    public void Shadows_follow_the_switch_except_at_level_0_and_the_actor_depth_follows_the_switch_alone(int level, bool on, bool shadows, bool forceClose)
    {
        ShaderList.SetPipelineQuality(level);
        ShaderList.ToggleShadow(on);
        Assert.Equal((shadows, forceClose), (PipelineConfigExtension.enableMainLightShadow, FeatureToggle.forceCloseActorDepth));
        Assert.Equal(shadows, PassesOf(Frame()).Contains("MainLightShadow"));
    }

    [Fact]
    public void A_new_quality_switch_starts_with_shadows_and_the_actor_depth_off()
    {
        Assert.Contains("MainLightShadow", PassesOf(Frame()));
        Scene();
        Assert.True(FeatureToggle.forceCloseActorDepth);
        Assert.DoesNotContain("MainLightShadow", PassesOf(Frame()));
    }

    [Theory]
    [InlineData(2, TargetFormat.Rgba16F)]
    [InlineData(1, TargetFormat.Rgba16F)]
    [InlineData(0, TargetFormat.Rgba8)]
    public void An_HDR_camera_renders_in_HDR_only_above_the_low_quality(int level, TargetFormat format)
    {
        Cam.AllowHdr = true;
        ShaderList.SetPipelineQuality(level);
        var cam = Frame().Cameras.Single();
        Assert.Equal((format, format != TargetFormat.Rgba8), (cam.Format, cam.Hdr));
    }

    [Fact]
    public void Shaders_are_found_in_the_scenes_list_first_then_by_the_engine()
    {
        Assert.Same(BuiltInShaders.Get(BuiltInShaders.Lit), ShaderList.Find(BuiltInShaders.Lit));
        var list = Scene();
        var mine = new ShaderAsset(BuiltInShaders.Lit);
        var later = new ShaderAsset("Game/Actor");
        var gone = new ShaderAsset("Game/Gone");
        gone.Release();
        // The list mixes a null entry to skip, two shaders named Game/Actor of which the later one
        // wins, and a released one that must not be found. The entry named like the built-in Lit
        // shader hides it, while Unlit is not listed and comes from the engine.
        list.shaders.AddRange(new ShaderAsset?[] { new ShaderAsset("Game/Actor"), null, mine, later, gone });
        Assert.Same(mine, ShaderList.Find(BuiltInShaders.Lit));
        Assert.Same(later, list.GetShader("Game/Actor"));
        Assert.Null(ShaderList.Find("Game/Gone"));
        Assert.Same(BuiltInShaders.Get(BuiltInShaders.Unlit), list.GetShader(BuiltInShaders.Unlit));
    }

    [Fact]
    public void Other_assets_are_found_by_name_and_type_and_none_without_a_quality_switch()
    {
        Assert.Null(ShaderList.GetOtherAsset<TextResource>("table"));
        var list = Scene();
        var text = new TextResource("table", new byte[] { 1 });
        // Name and type must both match: the shader asset named table comes first and is passed
        // over, as is the null entry.
        list.otherAssets.AddRange(new Asset?[] { new ShaderAsset("table"), null, text });
        Assert.Same(text, ShaderList.GetOtherAsset<TextResource>("table"));
        Assert.Null(ShaderList.GetOtherAsset<FontAsset>("table"));
    }

    [Theory]
    [InlineData(null, 320, 180)]
    [InlineData(0, 320, 180)]
    [InlineData(1, 640, 360)]
    public void The_resolution_changes_the_window_only_when_the_setting_allows_it(int? allow, int width, int height)
    {
        // A null row leaves the setting unwritten and must act like 0, so the 320 by 180 window
        // stays.
        if (allow is { } a) Settings.SetInt(ShaderList.AllowResolutionSetting, a);
        ShaderList.SetResolution(640, 360);
        Frame();
        Assert.Equal((width, height), (ScreenInfo.Width, ScreenInfo.Height));
    }

    [Theory]
    [InlineData(PipelinePerformance.Mode.High, "_PERFORMANCE_HIGH")]
    [InlineData(PipelinePerformance.Mode.Middle, "_PERFORMANCE_MIDDLE")]
    [InlineData(PipelinePerformance.Mode.Low, "_PERFORMANCE_LOW")]
    [InlineData((PipelinePerformance.Mode)7, null)]
    public void The_performance_mode_leaves_exactly_its_keyword_on(PipelinePerformance.Mode mode, string? keyword)
    {
        // Starting from Low means a keyword is already on and has to go off when the mode changes.
        // For the unknown mode 7 that leaves none on.
        PipelinePerformance.CurMode = PipelinePerformance.Mode.Low;
        PipelinePerformance.CurMode = mode;
        Assert.Equal(mode, PipelinePerformance.CurMode);
        Assert.Equal(keyword == null ? Array.Empty<string>() : new[] { keyword }, ShaderGlobals.EnabledKeywords.Where(k => k.StartsWith("_PERFORMANCE_")));
    }

    [Fact]
    public void An_auto_loaded_asset_takes_the_quality_levels_place_or_the_default_and_gives_back_what_it_took()
    {
        var mine = new PipelineAsset("mine");
        var o = new SceneObject("auto");
        o.SetActive(false);
        o.AddComponent<AutoLoadPipelineAsset>().m_PipelineAsset = mine;

        // The component picks its slot when it becomes active, so the slots are filled first. With
        // a quality asset in force it takes that one's place and leaves the default alone.
        RenderPipeline.QualityAsset = high;
        o.SetActive(true);
        Assert.Equal((mine, Asset), (RenderPipeline.QualityAsset, RenderPipeline.DefaultAsset));
        o.SetActive(false);
        Assert.Equal((high, Asset), (RenderPipeline.QualityAsset, RenderPipeline.DefaultAsset));

        RenderPipeline.QualityAsset = null;
        RenderPipeline.DefaultAsset = null;
        o.SetActive(true);
        Assert.Same(mine, RenderPipeline.ActiveAsset);
        // Nothing was in force before: nothing is again.
        o.SetActive(false);
        Assert.Null(RenderPipeline.DefaultAsset);
    }
}
