/*
 * Builds the arena under one root object in the constructor; afterwards the public members only
 * change what stands there. The pipeline comes first, then the world, then the highlight and the
 * views, because these two take the actor list and the camera that the world step fills in.
 * ArenaView owns the instance, flips the switches on key presses and calls Animate once a frame
 * with the game time. The actor list is shared with ArenaHighlight, which picks teams by the
 * beginning of each object's name.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace SampleGame;

/// <summary>
/// The arena's 3D scene on the render pipeline: a stone floor ringed by pillars, two teams of three actors facing
/// each other, a glowing crystal between them, the sun with its shadows and an HDR camera. The three quality levels
/// each have a renderer with bloom and the radial blur; a switchboard toggle drives the blur.
/// </summary>
public sealed class ArenaScene
{
    readonly List<SceneObject> actors = new();
    /// <summary>
    /// One bloom per quality level, added by Asset in the order low, middle, high. Keeping all
    /// three lets BloomOn hold them in step.
    /// </summary>
    readonly List<BloomFeature> blooms = new();
    SceneObject? crystal;

    /// <summary>
    /// Root has to be set before anything else, since Child and Shape parent their objects to it.
    /// ArenaViews places the camera on its side view as it is constructed, so the position given in
    /// BuildWorld is replaced before the constructor returns.
    /// </summary>
    public ArenaScene(SceneObject root)
    {
        Root = root;
        BuildPipeline();
        BuildWorld();
        Highlight = new ArenaHighlight(actors, Child("highlight"));
        Views = new ArenaViews(Camera);
    }

    public SceneObject Root { get; }
    public RenderCamera Camera { get; private set; } = null!;

    /// <summary>The toggle of the radial blur: enabled, the blur is on.</summary>
    public FeatureToggle RadialBlur { get; private set; } = null!;

    /// <summary>The actors' root objects ("blue 0" ... "red 2").</summary>
    public IReadOnlyList<SceneObject> Actors => actors;

    public ArenaHighlight Highlight { get; private set; } = null!;
    public ArenaViews Views { get; private set; } = null!;

    /// <summary>
    /// Reading the first bloom is enough because the setter writes the same value to each level's
    /// bloom; the choice therefore survives a change of quality.
    /// </summary>
    public bool BloomOn
    {
        get => blooms[0].IsActive;
        set
        {
            foreach (var b in blooms) b.IsActive = value;
        }
    }

    /// <summary>0 low, 1 middle, 2 high; shadows follow the level.</summary>
    public int Quality
    {
        get => ShaderList.CurPipelineLevel;
        // The shadow call follows every level change, so the level must be set through this
        // property and not on ShaderList directly.
        set
        {
            ShaderList.SetPipelineQuality(value);
            ShaderList.ToggleShadow(true);
        }
    }

    void BuildPipeline()
    {
        var holder = Child("quality");
        // The object stays inactive while the component is added and given its assets, so that it
        // already holds all three when it becomes active.
        holder.SetActive(false);
        var list = holder.AddComponent<ShaderList>();
        list.lowQualityPipelineAsset = Asset("low");
        list.middleQualityPipelineAsset = Asset("middle");
        list.highQualityPipelineAsset = Asset("high");
        holder.SetActive(true);
        // Goes through the property, so the start on the high level switches the shadows on as
        // well. It needs the ShaderList set up above.
        Quality = 2;

        var toggle = Child("radial blur");
        RadialBlur = toggle.AddComponent<FeatureToggle>();
        RadialBlur.enableName = FeatureToggle.Name.径向模糊;
        RadialBlur.radialBlurSize = 0.01f;
        RadialBlur.radialBlurSamplerCount = 10;
        RadialBlur.IsEnabled = false;
    }

    /// <summary>
    /// Each call makes a separate asset, renderer and set of features. The levels get equal bloom
    /// settings here, and only the name differs.
    /// </summary>
    PipelineAsset Asset(string level)
    {
        var asset = new PipelineAsset("arena " + level);
        var renderer = new PipelineRenderer("arena");
        var bloom = new BloomFeature();
        bloom.settings.bloomThreshold = 1.1f;
        bloom.settings.bloomIntensity = 0.8f;
        blooms.Add(bloom);
        renderer.Features.Add(bloom);
        renderer.Features.Add(new RadialBlurFeature());
        // The highlight, and the transition after the blurs it drives.
        renderer.Features.Add(new BattleActorHighLightFeature());
        renderer.Features.Add(new BlurFeature());
        renderer.Features.Add(new SceneSwitchFeature());
        asset.Renderers.Add(renderer);
        return asset;
    }

    void BuildWorld()
    {
        var camObject = Child("arena camera");
        camObject.Tag = "MainCamera";
        camObject.Transform.Position = new Vector3(0, 6.2f, -11.5f);
        camObject.Transform.LookAt(new Vector3(0, 0.6f, 0.4f));
        Camera = camObject.AddComponent<RenderCamera>();
        Camera.FieldOfView = 45;
        Camera.Clear = CameraClear.Sky;
        Camera.AllowHdr = true;

        SceneEnvironment.Sky.Zenith = new ColorF(0.12f, 0.16f, 0.34f);
        SceneEnvironment.Sky.Horizon = new ColorF(0.55f, 0.45f, 0.42f);
        SceneEnvironment.Sky.Ground = new ColorF(0.2f, 0.18f, 0.16f);
        SceneEnvironment.AmbientColor = new ColorF(0.3f, 0.28f, 0.34f);

        var sun = Child("sun");
        sun.Transform.EulerAngles = new Vector3(52, -38, 0);
        var light = sun.AddComponent<LightSource>();
        light.Intensity = 1.1f;
        light.Color = new ColorF(1, 0.93f, 0.82f);

        Shape(PrimitiveShape.Plane, Lit(new ColorF(0.34f, 0.36f, 0.3f)), Vector3.Zero, new Vector3(2.6f, 1, 2.6f), "meadow");
        Shape(PrimitiveShape.Cube, Lit(new ColorF(0.46f, 0.42f, 0.37f)), new Vector3(0, 0.05f, 0), new Vector3(10, 0.1f, 6.5f), "arena floor");
        var stone = Lit(new ColorF(0.62f, 0.6f, 0.56f));
        // Eight pillars stand 45 degrees apart on an ellipse with half-axes 8.8 and 6.2, outside
        // the 10 by 6.5 floor. The extra PI / 8 starts them at 22.5 degrees: pillar 0 is at about
        // x 8.13, z 2.37, and none stands on an axis.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8 + MathF.PI / 8;
            Shape(PrimitiveShape.Cube, stone, new Vector3(MathF.Cos(a) * 8.8f, 1.6f, MathF.Sin(a) * 6.2f), new Vector3(0.8f, 3.2f, 0.8f), "pillar " + i);
        }
        // The emission goes well above 1, past the bloom threshold of 1.1 set in Asset, which is
        // what makes the crystal glow.
        crystal = Shape(PrimitiveShape.Sphere, Lit(new ColorF(0.5f, 0.9f, 1), new ColorF(0.8f, 2.6f, 3.6f)), new Vector3(0, 1.4f, 0), new Vector3(0.6f, 1.2f, 0.6f), "crystal");

        var blue = Lit(new ColorF(0.22f, 0.42f, 0.95f));
        var red = Lit(new ColorF(0.92f, 0.26f, 0.2f));
        var skin = Lit(new ColorF(0.95f, 0.8f, 0.65f));
        var blade = Lit(new ColorF(0.85f, 0.85f, 0.9f), new ColorF(0.4f, 0.4f, 0.5f));
        // The teams mirror each other across x = 0, and i % 2 sets the middle actor 0.9 further
        // back: blue 0 is at x -3.4, z -1.9, blue 1 at x -4.3, z 0. The names must keep the team,
        // a space and then the number, because ArenaHighlight matches "blue " and "red ".
        for (int i = 0; i < 3; i++)
        {
            Actor(blue, skin, blade, new Vector3(-3.4f - (i % 2) * 0.9f, 0.1f, (i - 1) * 1.9f), "blue " + i);
            Actor(red, skin, blade, new Vector3(3.4f + (i % 2) * 0.9f, 0.1f, (i - 1) * 1.9f), "red " + i);
        }
    }

    void Actor(MaterialAsset body, MaterialAsset head, MaterialAsset weapon, Vector3 at, string name)
    {
        var root = Child(name);
        root.Transform.Position = at;
        // The target shares the actor's height and depth, so the actor turns about the vertical
        // axis only and looks straight across at the other team.
        root.Transform.LookAt(new Vector3(0, at.Y, at.Z));
        Part(root, PrimitiveShape.Cube, body, new Vector3(0, 0.75f, 0), new Vector3(0.7f, 1.1f, 0.45f));
        Part(root, PrimitiveShape.Sphere, head, new Vector3(0, 1.6f, 0), new Vector3(0.5f));
        Part(root, PrimitiveShape.Cube, weapon, new Vector3(0.5f, 0.9f, 0.4f), new Vector3(0.08f, 0.08f, 1));
        actors.Add(root);
    }

    /// <summary>
    /// Position and scale are local to the actor's root, so the part follows when Animate moves the
    /// root. The highlight reaches it as a descendant.
    /// </summary>
    static void Part(SceneObject parent, PrimitiveShape shape, MaterialAsset m, Vector3 at, Vector3 scale)
    {
        var o = PrimitiveMeshes.CreateObject(shape, m, shape.ToString());
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
    }

    /// <summary>The actors sway and bob, the crystal pulses and turns.</summary>
    public void Animate(float t)
    {
        // Height is computed afresh from t, not added to the last one, so it can't drift and stays
        // between 0.1 and 0.18. The index shifts the phase by one radian per actor, which keeps
        // them from bobbing together; X and Z are kept as they are.
        for (int i = 0; i < actors.Count; i++)
        {
            var p = actors[i].Transform.Position;
            actors[i].Transform.Position = new Vector3(p.X, 0.1f + 0.08f * MathF.Abs(MathF.Sin(t * 2.6f + i)), p.Z);
        }
        if (crystal != null)
        {
            // At 40 degrees per unit of t a full turn takes 9, while the height swings between
            // 1.28 and 1.52.
            crystal.Transform.EulerAngles = new Vector3(0, t * 40, 0);
            crystal.Transform.Position = new Vector3(0, 1.4f + 0.12f * MathF.Sin(t * 1.7f), 0);
        }
    }

    SceneObject Child(string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Root.Transform, false);
        return o;
    }

    /// <summary>
    /// The position is set in world space after parenting, whereas the scale is local to Root.
    /// </summary>
    SceneObject Shape(PrimitiveShape shape, MaterialAsset m, Vector3 at, Vector3 scale, string name)
    {
        var o = PrimitiveMeshes.CreateObject(shape, m, name);
        o.Transform.SetParent(Root.Transform, false);
        o.Transform.Position = at;
        o.Transform.LocalScale = scale;
        return o;
    }

    /// <summary>
    /// Every call makes a new material, so callers keep the result to use it for several shapes, as
    /// with the pillars' stone. Without an emission the shader's own value is left alone.
    /// </summary>
    static MaterialAsset Lit(ColorF color, ColorF? emission = null)
    {
        var m = new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.Lit)) { Color = color };
        if (emission is { } e) m.SetColor("_EmissionColor", e);
        return m;
    }
}
