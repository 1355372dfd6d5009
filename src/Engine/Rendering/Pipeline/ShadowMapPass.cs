using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws the main light's shadow map before everything else: the shadow casters on the camera's layers, seen from
/// the light with an orthographic view fitted around the camera's near <see cref="PipelineAsset.ShadowDistance"/>
/// (or the matrices of <see cref="ShadowOverrides"/>), into a temporary depth target that lit passes sample.
/// </summary>
internal sealed class ShadowMapPass : RenderPass
{
    static readonly int MapId = PropertyIds.Of("u_ShadowMap"), MatrixId = PropertyIds.Of("u_WorldToShadow"), ParamsId = PropertyIds.Of("u_ShadowParams");

    RenderTarget? map;

    public ShadowMapPass()
    {
        Name = "MainLightShadow";
        Event = PassEvent.BeforeShadows;
    }

    internal override int Tier => 1;

    public override void Execute(RenderContext context, CameraFrame frame)
    {
        var light = LightSource.Main;
        if (light == null) return;
        var asset = RenderPipeline.ActiveAsset;
        int size = Math.Clamp(asset.ShadowMapSize, 16, 8192);
        Matrix4x4 view, proj;
        if (ShadowOverrides.UseExternal)
        {
            view = ShadowOverrides.View;
            proj = ShadowOverrides.Projection;
        }
        else (view, proj) = Fit(frame, light, asset.ShadowDistance);

        map = TemporaryTargets.Get(new TargetDescription(size, size, TargetFormat.Rgba8, 24) { Filter = TargetFilter.Point }, "_MainLightShadowmap");
        context.Bind(map, map, false);
        context.ClearCurrent(ClearFlags.All, ColorF.White);
        context.SetCameraMatrices(view, proj);
        context.DrawShadowCasters(frame.Camera.CullingMask);
        // Clip space to texture space: 0..1 in x, y and depth.
        var toTexture = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        ShaderGlobals.SetTexture(MapId, map.DepthTexture);
        ShaderGlobals.SetMatrix(MatrixId, view * proj * toTexture);
        ShaderGlobals.SetVector(ParamsId, new Vector4(Math.Clamp(light.ShadowStrength, 0, 1), light.ShadowBias, 1, 1f / size));
    }

    public override void OnCameraCleanup(CommandList cmd)
    {
        TemporaryTargets.Release(map);
        map = null;
    }

    static (Matrix4x4 view, Matrix4x4 proj) Fit(CameraFrame frame, LightSource light, float distance)
    {
        Matrix4x4.Invert(frame.View, out var camWorld);
        var eye = camWorld.Translation;
        var forward = -Vector3.Normalize(new Vector3(camWorld.M31, camWorld.M32, camWorld.M33));
        float r = MathF.Max(1, distance * 0.5f);
        var centre = eye + forward * r;
        var dir = light.Direction;
        var rot = light.Transform.Rotation;
        var view = ProjectionMatrices.View(centre - dir * (2 * r), rot);
        return (view, ProjectionMatrices.Orthographic(-r, r, -r, r, 0.01f, 4 * r));
    }
}
