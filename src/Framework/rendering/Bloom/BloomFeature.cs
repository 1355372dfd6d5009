using Engine;
using Engine.Rendering;

/// <summary>
/// Makes the bright parts of a camera's image glow: the bright pixels are filtered, blurred through a chain of
/// halving and doubling targets and added back onto the camera colour, optionally with a tone curve. Not switched
/// through the switchboard: wherever the renderer lists it, it runs every frame, on the UI camera or on the other
/// cameras as <see cref="UseUIBloom"/> says (on every camera while no UI camera is known).
/// </summary>
public sealed partial class BloomFeature : RendererFeature
{
    public const string ShaderName = "CustomBloom";

    /// <summary>With a UI camera known: true blooms only the UI camera, false only the others.</summary>
    public static bool UseUIBloom = true;

    /// <summary>The bloom's values, set in the renderer asset.</summary>
    public sealed class BloomBlurSettings
    {
        public float bloomThreshold = 1;
        public float bloomIntensity = 1;
        public float scattering = 7;
        public bool enableAce;
        public float aceExposure = 1.3f;
        public PassEvent renderPassEvent = PassEvent.AfterTransparents;
    }

    public BloomBlurSettings settings = new();

    BloomPass? scriptablePass;
    MaterialAsset? material;

    public override void Create() => scriptablePass = new BloomPass(settings);

    public override void AddRenderPasses(PipelineRenderer renderer, CameraFrame renderingData)
    {
        if (scriptablePass == null || FeatureMaterials.Ensure(ref material, ShaderName) is not { } m) return;
        scriptablePass.material = m;
        var camera = renderingData.Camera;
        if (PipelineConfigExtension.uiCamera is { } ui && camera.Kind != CameraKind.SceneView)
        {
            if (UseUIBloom != (camera == ui)) return;
        }
        renderer.EnqueuePass(scriptablePass);
    }

    /// <summary>The material made so far (for tests).</summary>
    internal MaterialAsset? Material => material;

    public override void Dispose()
    {
        FeatureMaterials.Destroy(ref material);
        if (scriptablePass != null) scriptablePass.material = null;
    }

    internal static void ResetStatics() => UseUIBloom = true;
}
