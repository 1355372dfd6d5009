using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Makes an actor burn: camera-facing quads with a flowing fire material ("Game/ActorFire") over the actor's
/// renderers, placed and sized from their bounds every frame; a small slot index that the fire shader and the
/// actor's own materials share ("_ActorFireIndex"); and, while a holder that forces it runs, the pipeline's actor
/// fire switch, which keeps the actor depth pass (read by the fire shader) on. Renderers that are missing or
/// destroyed are skipped. A fire material the holder made is destroyed with it; the renderers' own material copies
/// that carry the index belong to their renderers and go with them.
/// </summary>
public sealed partial class ActorFireHolder : Component
{
    public const string ShaderName = "Game/ActorFire";
    public const string QuadName = "_fire_";

    /// <summary>Keep <see cref="PipelineConfigExtension.openActorFire"/> on while this holder runs its per-frame step.</summary>
    public bool forceOpen = true;

    /// <summary>The actor's renderers to cover.</summary>
    public MeshDrawer?[]? renderers;

    /// <summary>The slot index (1 up; 0: no slot), written through <see cref="index"/>.</summary>
    public int _index = 1;

    /// <summary>One quad per renderer instead of one quad for all.</summary>
    public bool splitRender;

    /// <summary>The quads; made at creation.</summary>
    public SceneObject?[]? fireObjs;

    /// <summary>The fire material; made at creation when not set.</summary>
    public MaterialAsset? fireMat;

    public TextureAsset? noiseTex;
    public Vector2 noiseScale = new(1, 1);
    public float flowSize = 0.06f;
    public Vector2 flowSpeed = new(0, 0.07f);

    /// <summary>First fire colour (above 1: brighter than white in HDR).</summary>
    public ColorF color = new(2, 0, 0, 1);

    public float flow2Size = 0.5f;
    public ColorF color2 = new(1, 0, 0, 1);
    public float cut;

    bool madeFireMat;
    readonly Action<RenderContext, RenderCamera> onBeginCamera;

    public ActorFireHolder() => onBeginCamera = onCamRender;

    static readonly int FlowTex = PropertyIds.Of("_FlowTex"), FlowScale = PropertyIds.Of("_FlowScale"), MoveSpeed = PropertyIds.Of("_MoveSpeed"),
        FlowAmount = PropertyIds.Of("_FlowAmount"), Color1 = PropertyIds.Of("_Color1"), Color2 = PropertyIds.Of("_Color2"), Cut = PropertyIds.Of("_Cut"),
        Flow2Scale = PropertyIds.Of("_Flow2Scale"), ActorFireIndex = PropertyIds.Of("_ActorFireIndex");

    /// <summary>
    /// Stores the slot index and writes it as "_ActorFireIndex" to each present renderer's own copy of its material
    /// and to the fire material.
    /// </summary>
    int index
    {
        set
        {
            _index = value;
            if (renderers != null)
                foreach (var r in renderers)
                    r.OrNone()?.GetInstanceMaterial()?.SetFloat(ActorFireIndex, value);
            fireMat.OrNone()?.SetFloat(ActorFireIndex, value);
        }
    }

    protected override void OnCreate()
    {
        if (renderers == null || renderers.Length == 0) return;
        if (fireMat.OrNone() == null && PipelineRes.GetShader(ShaderName).OrNone() is { } shader)
        {
            fireMat = new MaterialAsset(shader, ShaderName);
            madeFireMat = true;
        }
        if (fireObjs != null)
            foreach (var o in fireObjs)
                if (o.OrNone() is { } old) SceneObject.DestroyImmediate(old);
        if (splitRender)
        {
            fireObjs = new SceneObject?[renderers.Length];
            for (int i = 0; i < renderers.Length; i++)
                if (renderers[i].OrNone() is { } r) fireObjs[i] = MakeQuad(r.SceneObject);
        }
        else fireObjs = new SceneObject?[] { MakeQuad(SceneObject) };
    }

    /// <summary>A quad under <paramref name="parent"/> drawn with the fire material. It casts no shadow: it is light, not matter.</summary>
    SceneObject MakeQuad(SceneObject parent)
    {
        var quad = PrimitiveMeshes.CreateObject(PrimitiveShape.Quad, fireMat.OrNone(), QuadName);
        quad.GetComponent<MeshDrawer>()!.CastShadows = false;
        quad.Transform.SetParent(parent.Transform, false);
        return quad;
    }

    protected override void OnEnable()
    {
        AddHoler(this);
        UpdatePara(false);
        RenderPipeline.BeginCameraRendering -= onBeginCamera;
        RenderPipeline.BeginCameraRendering += onBeginCamera;
    }

    protected override void OnUpdate()
    {
        if (forceOpen) PipelineConfigExtension.openActorFire = true;
        UpdatePara(false);
    }

    protected override void OnDisable()
    {
        RemoveHoler(this);
        UpdatePara(false);
        RenderPipeline.BeginCameraRendering -= onBeginCamera;
        PipelineConfigExtension.openActorFire = false;
    }

    protected override void OnDestroy()
    {
        RemoveHoler(this);
        UpdatePara(true);
        RenderPipeline.BeginCameraRendering -= onBeginCamera;
        PipelineConfigExtension.openActorFire = false;
        if (madeFireMat) fireMat?.Release();
    }

    /// <summary>The scene editor's change callback: while running and enabled, the material takes the new values.</summary>
    public void OnValidate()
    {
        if (IsActiveAndEnabled) UpdateMat();
    }

    /// <summary>The per-frame refresh: quads destroyed, hidden while the component is disabled, or shown and placed over the renderers.</summary>
    void UpdatePara(bool isDestroy = false)
    {
        if (fireObjs == null || fireObjs.Length == 0) return;
        if (isDestroy)
        {
            foreach (var o in fireObjs)
                if (o.OrNone() is { } q) SceneObject.DestroyImmediate(q);
            return;
        }
        if (!IsEnabled)
        {
            foreach (var o in fireObjs) o.OrNone()?.SetActive(false);
            return;
        }
        foreach (var o in fireObjs) o.OrNone()?.SetActive(true);
        UpdateMat();
        if (renderers == null) return;
        if (splitRender)
        {
            for (int i = 0; i < renderers.Length && i < fireObjs.Length; i++)
                if (renderers[i].OrNone() is { } r && fireObjs[i].OrNone() is { } q) Place(q, r.WorldBounds);
            return;
        }
        AxisBox union = default;
        bool any = false;
        foreach (var r in renderers)
        {
            if (r.OrNone() is not { } d) continue;
            union = any ? union.Encapsulate(d.WorldBounds) : d.WorldBounds;
            any = true;
        }
        if (any && fireObjs.Length == 1 && fireObjs[0].OrNone() is { } quad) Place(quad, union);
    }

    /// <summary>The quad on the holder's layer at the centre of the bounds, 1.2 times their largest side in the world.</summary>
    void Place(SceneObject quad, AxisBox b)
    {
        quad.Layer = SceneObject.Layer;
        quad.Transform.Position = b.Center;
        var lossy = Transform.LossyScale;
        float m = MathF.Max(lossy.X, MathF.Max(lossy.Y, lossy.Z));
        float s = MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z)) * 1.2f / MathF.Max(m, 0.01f);
        quad.Transform.LocalScale = new Vector3(s);
    }

    /// <summary>The fire material's values; nothing while there are no quads.</summary>
    void UpdateMat()
    {
        if (fireObjs == null || fireObjs.Length == 0 || fireMat.OrNone() is not { } m) return;
        m.SetTextureOrDefault(FlowTex, noiseTex);
        m.SetVector(FlowScale, FeatureMaterials.Xy00(noiseScale));
        m.SetVector(MoveSpeed, FeatureMaterials.Xy00(flowSpeed));
        m.SetFloat(FlowAmount, flowSize);
        m.SetColor(Color1, color);
        m.SetColor(Color2, color2);
        m.SetFloat(Cut, cut);
        m.SetFloat(Flow2Scale, flow2Size);
        m.SetFloat(ActorFireIndex, _index);
    }

    /// <summary>The begin-camera handler: the quads face every camera that draws the holder's layer.</summary>
    public void onCamRender(RenderContext context, RenderCamera camera)
    {
        if (fireObjs == null || camera == null || (camera.CullingMask & (1 << SceneObject.Layer)) == 0) return;
        var rotation = camera.Transform.Rotation;
        foreach (var o in fireObjs)
            if (o.OrNone() is { } q) q.Transform.Rotation = rotation;
    }
}
