using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// On an actor shown close up: after all per-frame updates, fits an orthographic light view and projection tightly
/// around the actor's bounds and hands them to the pipeline's main-light shadow (<see cref="ShadowUtils"/>), so the
/// actor's shadow on itself stays sharp. It works while exactly one such actor ran its per-frame step; with two or
/// more, every one of them switches the external matrices off. A frame in which no renderer of the actor qualifies,
/// or the box has no extent along an axis of the light, hands over nothing and switches them off too: a box without
/// size has no projection.
/// </summary>
public sealed class ActorSelfShadowHolder : Component
{
    const float NearOffset = 0.1f;

    // Below this (in world units) a side of the box counts as none: a box a rounding error thick has no usable projection.
    const float MinExtent = 1e-4f;

    /// <summary>The actor's renderers, gathered from the object and its active children at creation.</summary>
    public MeshDrawer?[] renderers = Array.Empty<MeshDrawer?>();

    AxisBox bounds;

    /// <summary>The light of this frame.</summary>
    public LightSource? mainLight;

    Matrix4x4 viewMatrix = Matrix4x4.Identity, projMatrix = Matrix4x4.Identity;
    readonly List<Vector3> vertexPositions = new(8);
    bool boundsThisFrame;

    /// <summary>How many holders ran their per-frame step since the last fit.</summary>
    public static int enableCount;

    /// <summary>The union of the world bounds of the renderers that qualified at the last <see cref="UpdateAABB"/>.</summary>
    public AxisBox Bounds => bounds;

    /// <summary>The eight corners of <see cref="Bounds"/>, in the order of <see cref="UpdateAABB"/>.</summary>
    public IReadOnlyList<Vector3> VertexPositions => vertexPositions;

    public Matrix4x4 ViewMatrix => viewMatrix;
    public Matrix4x4 ProjMatrix => projMatrix;

    protected override void OnCreate() => GatherRenderers();

    /// <summary>The scene editor's change callback: the renderers are gathered again.</summary>
    public void OnValidate() => GatherRenderers();

    void GatherRenderers() => renderers = SceneObject.GetComponentsInChildren<MeshDrawer>(includeInactive: false).ToArray<MeshDrawer?>();

    protected override void OnUpdate() => enableCount++;

    protected override void OnLateUpdate()
    {
        mainLight = ActorSelfShadowLightHolder.curLight;
        bool fits = enableCount == 1 && PipelineConfigExtension.enableMainLightShadow && mainLight.OrNone() is { IsActiveAndEnabled: true };
        enableCount = 0;
        if (fits)
        {
            UpdateAABB();
            if (boundsThisFrame && FitToScene()) return;
        }
        ShadowUtils.useExternParam = false;
    }

    protected override void OnDisable() => ShadowUtils.useExternParam = false;

    protected override void OnDestroy() => ShadowUtils.useExternParam = false;

    /// <summary>
    /// Recomputes the box from the renderers that are present, enabled and draw a mesh, and its eight corners: min;
    /// max; min + (size.x, 0, 0); min + (0, size.y, 0); min + (0, 0, size.z); min + (size.x, size.y, 0);
    /// min + (size.x, 0, size.z); min + (0, size.y, size.z). When none qualifies the box keeps its last value.
    /// </summary>
    public void UpdateAABB()
    {
        boundsThisFrame = false;
        foreach (var r in renderers)
        {
            if (r.OrNone() is not { IsActiveAndEnabled: true } d || d.Mesh.OrNone() == null) continue;
            bounds = boundsThisFrame ? bounds.Encapsulate(d.WorldBounds) : d.WorldBounds;
            boundsThisFrame = true;
        }
        var min = bounds.Min;
        var size = bounds.Size;
        vertexPositions.Clear();
        vertexPositions.Add(min);
        vertexPositions.Add(bounds.Max);
        vertexPositions.Add(min + new Vector3(size.X, 0, 0));
        vertexPositions.Add(min + new Vector3(0, size.Y, 0));
        vertexPositions.Add(min + new Vector3(0, 0, size.Z));
        vertexPositions.Add(min + new Vector3(size.X, size.Y, 0));
        vertexPositions.Add(min + new Vector3(size.X, 0, size.Z));
        vertexPositions.Add(min + new Vector3(0, size.Y, size.Z));
    }

    /// <summary>
    /// Fits the light's orthographic view around the corners: the box in the light's local space, the eye at the
    /// centre of its face nearest to the light moved 0.1 back along the light, the near plane 0.1 in front of the eye
    /// on that face and the far plane on the far face. Writes the projection, then the view (which switches the
    /// external matrices on). False, with nothing written, when there is no light or the box has no extent along one
    /// of the light's axes.
    /// </summary>
    public bool FitToScene()
    {
        if (mainLight.OrNone() is not { } light || vertexPositions.Count == 0) return false;
        var toLight = light.Transform.WorldToLocal;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var corner in vertexPositions)
        {
            var p = Vector3.Transform(corner, toLight);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var extent = max - min;
        if (!(extent.X > MinExtent && extent.Y > MinExtent && extent.Z > MinExtent) || !float.IsFinite(extent.X + extent.Y + extent.Z)) return false;

        projMatrix = ProjectionMatrices.Orthographic(-extent.X / 2, extent.X / 2, -extent.Y / 2, extent.Y / 2, NearOffset, extent.Z + NearOffset);
        var eye = Vector3.Transform(new Vector3((max.X + min.X) / 2, (max.Y + min.Y) / 2, min.Z - NearOffset), light.Transform.LocalToWorld);
        // S × inverse(TRS(eye, rotation, 1)): the light's placement inverted, looking down its -z.
        viewMatrix = ProjectionMatrices.View(eye, light.Transform.Rotation);
        ShadowUtils.externProjMatrix = projMatrix;
        ShadowUtils.externViewMatrix = viewMatrix;
        return true;
    }

    internal static void ResetStatics() => enableCount = 0;
}
