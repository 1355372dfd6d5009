using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Water reflection: while a <see cref="FeatureToggle"/> of <see cref="FeatureToggle.Name.水面反射"/> is open, draws
/// the camera's objects mirrored in the toggle's plane into a temporary texture, the global "_WaterReflectionTex",
/// before the opaque objects, so the water's shader samples it. Its parameters come from the toggle, its size from
/// the render quality.
/// </summary>
public sealed partial class WaterReflectionFeature : RendererFeature
{
    public const string WaterLayerName = "Water";

    public RenderReflectionObjectPass? pass;

    /// <summary>The toggle found in the current frame.</summary>
    public FeatureToggle? toggleObj;

    public override void Create() => pass = new RenderReflectionObjectPass(this);

    public override void AddRenderPasses(PipelineRenderer renderer, CameraFrame renderingData)
    {
        toggleObj = FeatureToggle.GetObj(FeatureToggle.Name.水面反射);
        if (toggleObj == null || pass == null) return;
        if (toggleObj.waterForceSetLayer && EngineApp.Current?.Layers.NameToLayer(WaterLayerName) is >= 0 and var water)
            toggleObj.SceneObject.Layer = water;
        renderer.EnqueuePass(pass);
    }

    /// <summary>The reflection through the plane (n, d) in the engine's row-vector form.</summary>
    public static Matrix4x4 CaculateReflectMatrix(Vector3 normal, float d) => ReflectionPlane.ReflectMatrix(normal, d);

    /// <summary>
    /// The divisor of the texture size: the toggle's choice, at least 1, and at least 2 at middle and 3 at low quality.
    /// </summary>
    public static int Divisor(FeatureToggle.ResolutionMulltiplier scale, PipelineConfigExtension.Quality quality)
    {
        int k = Math.Max(1, (int)scale);
        if (quality == PipelineConfigExtension.Quality.Middle) k = Math.Max(k, 2);
        else if (quality == PipelineConfigExtension.Quality.Low) k = Math.Max(k, 3);
        return k;
    }

    /// <summary>
    /// <paramref name="projection"/> with its near plane replaced by <paramref name="plane"/> (camera space). The textbook
    /// form: the far plane goes through the view volume's corner opposite the plane. The shortcut that divides that
    /// corner by its w and leaves the plane's w out has the same near plane but shrinks the depth range by about the
    /// far distance: two objects 1 unit apart at 100 units come 3 steps apart in a 24-bit depth buffer and fight.
    /// </summary>
    public static Matrix4x4 CalculateObliqueMatrix(Matrix4x4 projection, Vector4 plane) => ProjectionMatrices.Oblique(projection, plane);
}
