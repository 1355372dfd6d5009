using Base;
using Engine;
using Engine.Rendering;

/// <summary>
/// The render quality switch of a scene: the pipeline assets of the three quality levels (0 low, 1 middle, 2 high),
/// the shadow and outline switches, the screen resolution, and shaders and other assets by name. The last
/// <see cref="ShaderList"/> created is the one the static operations use. At creation it switches main-light
/// shadows off, and with them the actor depth pass, until the game logic module switches shadows on.
/// </summary>
public sealed class ShaderList : Component
{
    /// <summary>
    /// The persisted setting (int, 1 allows) that lets <see cref="SetResolution"/> resize the desktop window; without
    /// it the window keeps the size the player gave it.
    /// </summary>
    public const string AllowResolutionSetting = "ShaderList_AllowSetResolution";

    static ShaderList? instance;
    static int curPipelineLevel = 2;

    public PipelineAsset? highQualityPipelineAsset;
    public PipelineAsset? middleQualityPipelineAsset;
    public PipelineAsset? lowQualityPipelineAsset;
    public List<ShaderAsset?> shaders = new();
    public List<Asset?> otherAssets = new();

    Dictionary<string, ShaderAsset>? map;

    /// <summary>The quality level last asked for, whatever its value (2 until then).</summary>
    public static int CurPipelineLevel => curPipelineLevel;

    protected override void OnCreate()
    {
        instance = this;
        ToggleShadow(false);
    }

    /// <summary>
    /// Remembers the level; for 0, 1 and 2 makes that level's asset the pipeline (the graphics settings' and the
    /// quality level's) with constant-buffer batching off and dynamic batching on, and sets the quality. Shadows are
    /// not re-evaluated: call <see cref="ToggleShadow"/> after changing the level when they must follow it.
    /// </summary>
    public static void SetPipelineQuality(int level)
    {
        curPipelineLevel = level;
        PipelineConfigExtension.Quality quality;
        switch (level)
        {
            case 0: quality = PipelineConfigExtension.Quality.Low; break;
            case 1: quality = PipelineConfigExtension.Quality.Middle; break;
            case 2: quality = PipelineConfigExtension.Quality.High; break;
            default: return;
        }
        // Without a quality switch in the scene there are no level assets: the pipeline in force stays.
        if (instance.OrNone() is { } list)
        {
            var asset = (level == 0 ? list.lowQualityPipelineAsset : level == 1 ? list.middleQualityPipelineAsset : list.highQualityPipelineAsset).OrNone();
            RenderPipeline.DefaultAsset = asset;
            RenderPipeline.QualityAsset = asset;
            if (asset != null)
            {
                asset.UseConstantBufferBatching = false;
                asset.UseDynamicBatching = true;
            }
        }
        PipelineConfigExtension.quality = quality;
    }

    /// <summary>Main-light shadows on (never at level 0) or off; the actor depth pass is forced off while shadows are off.</summary>
    public static void ToggleShadow(bool enable)
    {
        PipelineConfigExtension.enableMainLightShadow = enable && curPipelineLevel != 0;
        FeatureToggle.forceCloseActorDepth = !enable;
    }

    public static void ToggleOutline(bool enable) => PipelineConfigExtension.enableOutLine = enable;

    /// <summary>
    /// The screen resolution. On the desktop the window is resized to it, and only when the setting
    /// <see cref="AllowResolutionSetting"/> is 1; a window is never made full screen.
    /// </summary>
    public static void SetResolution(int width, int height)
    {
        if (Settings.GetInt(AllowResolutionSetting, 0) != 1)
        {
            QvDebuger.Log("ShaderList.SetResolution", width, height, "not applied: the desktop window keeps its size");
            return;
        }
        if (!ScreenInfo.SetResolution(width, height)) QvDebuger.Wrn("ShaderList.SetResolution", width, height, "refused by the platform");
    }

    /// <summary>The shader of that name in the scene's list, else the engine's shader search.</summary>
    public static ShaderAsset? Find(string name) =>
        instance.OrNone() is { } list ? list.GetShader(name) : AppResources.FindShader(name ?? "");

    /// <summary>The listed shader of that name (the last one listed under it), else the engine's shader search.</summary>
    public ShaderAsset? GetShader(string name)
    {
        if (map == null)
        {
            map = new Dictionary<string, ShaderAsset>(StringComparer.Ordinal);
            foreach (var s in shaders)
                if (s.OrNone() is { } shader) map[shader.Name] = shader;
        }
        return name != null && map.TryGetValue(name, out var found) && found.IsAlive ? found : AppResources.FindShader(name ?? "");
    }

    /// <summary>The first other asset of that name that is a <typeparamref name="T"/>; none without a quality switch in the scene.</summary>
    public static T? GetOtherAsset<T>(string name) where T : Asset
    {
        if (instance.OrNone() is not { } list) return null;
        foreach (var a in list.otherAssets)
            if (a is T t && t.IsAlive && t.Name == name) return t;
        return null;
    }

    internal static void ResetStatics()
    {
        instance = null;
        curPipelineLevel = 2;
    }
}
