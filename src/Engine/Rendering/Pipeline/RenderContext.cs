using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A render call's link to the device: it runs command lists, culls, and draws culled objects and the sky, at once
/// and in the order asked. Temporary targets taken by property id belong to the camera being rendered and are given
/// back when its render ends at the latest.
/// </summary>
public sealed partial class RenderContext
{
    readonly IRenderDevice device;
    readonly Dictionary<int, RenderTarget> temporaries = new();
    readonly List<CullResult> cullPool = new();
    int cullUsed;

    RenderTarget? cameraTarget;
    RenderTarget? curColor, curDepth;
    bool curIsScreen;
    RectF viewport;
    Matrix4x4 view = Matrix4x4.Identity, projection = Matrix4x4.Identity;
    bool invertCulling;
    int scopeDepth;
    MaterialAsset? skyMaterial;

    static readonly int InverseViewProjectionId = PropertyIds.Of("u_InverseViewProjection"), CameraPositionId = PropertyIds.Of("u_CameraPosition");

    internal RenderContext(IRenderDevice device) => this.device = device;

    internal CameraFrame Frame { get; } = new();
    internal CameraStats? Stats { get; set; }

    /// <summary>Runs the commands of a list now, in order. The list is not changed.</summary>
    public void Execute(CommandList commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        var list = commands.Commands;
        for (int i = 0; i < list.Count; i++) Run(list[i]);
    }

    /// <summary>Nothing to do: the context draws as it is asked. Kept for passes written to submit.</summary>
    public void Submit() { }

    /// <summary>The mesh drawers that pass a cull: enabled, on a layer of the mask, with a live mesh and bounds in view.</summary>
    public CullResult Cull(in CullSettings settings)
    {
        if (cullUsed == cullPool.Count) cullPool.Add(new CullResult());
        var r = cullPool[cullUsed++];
        CullInto(r, settings);
        return r;
    }

    internal static void CullInto(CullResult result, in CullSettings s)
    {
        var list = result.List;
        list.Clear();
        var frustum = new Frustum(s.View * s.Projection);
        foreach (var d in RenderRegistry.Drawers)
        {
            if (!d.IsAlive || !d.IsActiveAndEnabled || d.Mesh is not { IsAlive: true }) continue;
            if ((s.CullingMask & (1 << d.SceneObject.Layer)) == 0) continue;
            if (!frustum.Intersects(d.WorldBounds)) continue;
            list.Add(d);
        }
    }

    /// <summary>
    /// Draws the sky for a camera behind what has been drawn (where the depth buffer is still clear), as seen through
    /// the view and projection in effect: the camera's own, or those a pass set (a mirrored view sees the mirrored sky).
    /// </summary>
    public void DrawSky(RenderCamera camera)
    {
        var sky = BuiltInShaders.Get(BuiltInShaders.Sky);
        if (skyMaterial == null || !skyMaterial.IsAlive || skyMaterial.Shader != sky) skyMaterial = new MaterialAsset(sky, "sky of the view in effect");
        var v = ShaderVariants.Get(sky, 0, skyMaterial);
        if (v == null) return;
        // The sky reads the view from the camera's globals; the values of the view in effect win over them.
        skyMaterial.SetMatrix(InverseViewProjectionId, Matrix4x4.Invert(view * SkyProjection(projection), out var inv) ? inv : Matrix4x4.Identity);
        skyMaterial.SetVector(CameraPositionId, new Vector4(Matrix4x4.Invert(view, out var eye) ? eye.Translation : camera.Transform.Position, 1));
        var state = sky.Passes[0].State with { ZTest = DepthTest.LessEqual };
        Issue(new DrawCall(PrimitiveMeshes.FullScreenQuad, PrimitiveMeshes.FullScreenQuad.SubMeshes[0], Matrix4x4.Identity, Matrix4x4.Identity,
            Matrix4x4.Identity, v, skyMaterial, state, default));
    }

    /// <summary>
    /// The projection the sky looks through. The sky reads each pixel's direction at the far plane; an oblique near
    /// plane (a mirror's) tilts the far plane of a perspective projection, which then lies behind the eye for some
    /// pixels and would turn their direction round. Which way a pixel looks does not depend on the depth row, so a
    /// perspective projection gets a plain one.
    /// </summary>
    static Matrix4x4 SkyProjection(Matrix4x4 p)
    {
        if (p.M14 != 0 || p.M24 != 0 || p.M34 >= 0 || p.M44 != 0) return p;
        const float near = 0.1f, far = 10f;
        p.M13 = 0;
        p.M23 = 0;
        p.M33 = (far + near) / (near - far);
        p.M43 = 2 * far * near / (near - far);
        return p;
    }

    // ---- state the pipeline sets ----

    internal void BeginCamera(RenderTarget target, CameraStats stats)
    {
        cameraTarget = target;
        Stats = stats;
        cullUsed = 0;
    }

    internal void EndCamera()
    {
        foreach (var t in temporaries.Values) TemporaryTargets.Release(t);
        temporaries.Clear();
        cameraTarget = null;
        Stats = null;
        invertCulling = false;
    }

    internal void SetCameraMatrices(Matrix4x4 v, Matrix4x4 p)
    {
        view = v;
        projection = p;
    }

    internal void ResetPassState()
    {
        invertCulling = false;
        scopeDepth = 0;
    }

    /// <summary>Binds a colour target (and depth) with a viewport over all of it.</summary>
    internal void Bind(RenderTarget? color, RenderTarget? depth, bool screen, RectF? rect = null)
    {
        curColor = color;
        curDepth = depth;
        curIsScreen = screen;
        viewport = rect ?? (color != null ? new RectF(0, 0, color.Width, color.Height) : new RectF(0, 0, device.ScreenWidth, device.ScreenHeight));
        device.SetTarget(color, depth, viewport);
    }

    internal void BindCameraTarget() => Bind(cameraTarget, cameraTarget, false);

    internal void ClearCurrent(ClearFlags flags, ColorF color)
    {
        if (flags != ClearFlags.None) device.Clear(flags, color);
    }

    internal RenderTarget? CameraTarget => cameraTarget;
}
