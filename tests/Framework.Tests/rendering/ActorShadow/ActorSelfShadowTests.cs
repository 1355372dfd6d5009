/*
 * Checks how an actor's self-shadow holder fits a view and projection to its bounds as the light
 * sees them, and hands both to ShadowUtils for the main light's shadow. The constructor puts a
 * light holder on the main light and adds a probe that runs before the shadow pass and records
 * whether external matrices are in force. Tests read that record, not the flag itself, because the
 * flag is down again once a frame has ended.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Rendering.ActorShadow;

public sealed class ActorSelfShadowTests : RenderFeatureTest
{
    readonly LightSource sun;
    readonly List<bool> seen = new();

    public ActorSelfShadowTests()
    {
        sun = LightSource.Main!;
        // The light needs this component too: with it gone, the actor's holder hands nothing over.
        sun.SceneObject.AddComponent<ActorSelfShadowLightHolder>();
        // What the pipeline's shadow sees in each camera render.
        Add(new PostEffects.PassFeature(new ProbePass("probe", PassEvent.BeforeShadows) { OnExecute = (_, _) => seen.Add(ShadowUtils.useExternParam) }));
    }

    static ActorSelfShadowHolder Actor(string name, Vector3 at, Vector3? scale = null)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        var body = PrimitiveMeshes.CreateObject(PrimitiveShape.Cube, new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.Lit)), "body");
        // Passing false keeps the body's local position at zero, so it moves to the root's place
        // and the box is centred on the given point.
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalScale = scale ?? new Vector3(0.7f, 1.8f, 0.5f);
        return root.AddComponent<ActorSelfShadowHolder>();
    }

    [Fact]
    public void One_holder_hands_its_fit_to_the_shadow_every_frame_and_with_two_neither_does()
    {
        var a = Actor("a", new Vector3(1, 0, 0));
        var projections = new List<Matrix4x4>();
        Add(new PostEffects.PassFeature(new ProbePass("matrices", PassEvent.BeforeShadows) { OnExecute = (_, _) => projections.Add(ShadowOverrides.Projection) }));
        Frames(2);
        Assert.Equal(new[] { true, true }, seen);
        Assert.Equal(a.ProjMatrix, projections[^1]);
        Assert.Same(sun, a.mainLight);

        var b = Actor("b", new Vector3(-1, 0, 0));
        Frames(2);
        // One entry per frame: two frames with one holder, then two with both, in which neither
        // one's fit is used.
        Assert.Equal(new[] { true, true, false, false }, seen);
        b.IsEnabled = false;
        Frame();
        Assert.True(seen[^1]);
        Assert.False(ShadowUtils.useExternParam);
    }

    [Fact]
    public void A_two_unit_box_seen_along_the_lights_z_is_fitted_by_one_unit_either_way_from_0_1_to_2_1()
    {
        // The new light is not rotated, so its axes are the world's and the expected numbers can
        // be read straight off the box.
        var light = new SceneObject("straight light").AddComponent<LightSource>();
        var h = Actor("box", new Vector3(0, 0, 5), new Vector3(2));
        // No frame runs in this test, so the light is given by hand and the two steps are called
        // in turn: first the corners, then the fit.
        h.mainLight = light;
        h.UpdateAABB();
        // Centre (0, 0, 5) and size 2 put the box between 4 and 6 in depth. Entry 0 is the lowest
        // corner and entry 1 the highest.
        Assert.Equal(new Vector3(-1, -1, 4), h.VertexPositions[0]);
        Assert.Equal(new Vector3(1, 1, 6), h.VertexPositions[1]);
        Assert.Equal(8, h.VertexPositions.Distinct().Count());
        Assert.True(h.FitToScene());
        // A width and height of 2 give 1 either way. The near plane is at 0.1, and the depth of 2
        // puts the far plane at 2.1.
        Assert.Equal(ProjectionMatrices.Orthographic(-1, 1, -1, 1, 0.1f, 2.1f), h.ProjMatrix);
        // The eye 0.1 in front of the box's near face, looking along the light.
        Assert.Equal(ProjectionMatrices.View(new Vector3(0, 0, 3.9f), Quaternion.Identity), h.ViewMatrix);
        Assert.Equal(h.ViewMatrix, ShadowUtils.externViewMatrix);
        Assert.True(ShadowUtils.useExternParam);
        // So the box fills the light's clip volume exactly: the near face on its near plane, the far face on its far one.
        foreach (var corner in h.VertexPositions)
        {
            // Vectors are rows here, so the view comes before the projection. With a half width of
            // 1, x and y pass through unchanged, while depth 4 goes to -1 and depth 6 to 1.
            var c = Vector4.Transform(new Vector4(corner, 1), h.ViewMatrix * h.ProjMatrix);
            Assert.Equal(corner.X, c.X, 4);
            Assert.Equal(corner.Y, c.Y, 4);
            Assert.Equal(corner.Z == 4 ? -1 : 1, c.Z, 4);
        }
    }

    public static TheoryData<string> NothingToFit => new() { "renderers disabled", "no renderers", "flat across the light", "shadows off", "light disabled", "light holder gone" };

    [Theory]
    [MemberData(nameof(NothingToFit))]
    public void A_frame_without_a_box_with_size_or_without_shadows_and_light_hands_over_nothing(string why)
    {
        // Turns the light to look along the Y axis, so a body of 2 by 0 by 2 has width and height
        // for it but no depth.
        sun.Transform.EulerAngles = new Vector3(90, 0, 0);
        var h = Actor("actor", Vector3.Zero, why == "flat across the light" ? new Vector3(2, 0, 2) : null);
        Frame();
        // This first frame is the control: each actor with a real box is handed over before its
        // case is applied, while the flat one is refused from the start.
        Assert.Equal(why == "flat across the light" ? new[] { false } : new[] { true }, seen);
        switch (why)
        {
            case "renderers disabled": foreach (var r in h.renderers) r!.IsEnabled = false; break;
            case "no renderers": h.renderers = Array.Empty<MeshDrawer?>(); break;
            case "shadows off": PipelineConfigExtension.enableMainLightShadow = false; break;
            case "light disabled": sun.IsEnabled = false; break;
            case "light holder gone": SceneObject.DestroyImmediate(sun.SceneObject.GetComponent<ActorSelfShadowLightHolder>()); break;
        }
        // A matrix written outside the holder must not stay in force up to the last of the two
        // frames either.
        ShadowUtils.externViewMatrix = Matrix4x4.Identity;
        Frames(2);
        Assert.False(seen[^1]);
        // An orthographic projection divides by the width in M11 and by the depth in M33, so
        // fitting a box without size would leave infinity or NaN there.
        Assert.False(float.IsNaN(ShadowUtils.externProjMatrix.M11) || float.IsInfinity(ShadowUtils.externProjMatrix.M33));
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0.3f)]
    public void The_light_holder_forces_full_shadow_strength_unless_told_not_to(bool shadowMax, float strength)
    {
        sun.ShadowStrength = 0.3f;
        sun.SceneObject.GetComponent<ActorSelfShadowLightHolder>()!.ShadowMax = shadowMax;
        Frame();
        Assert.Equal(strength, sun.ShadowStrength);
        Assert.Same(sun, ActorSelfShadowLightHolder.curLight);
    }

    [Fact]
    public void Disabling_or_destroying_the_holder_switches_the_external_matrices_off_at_once()
    {
        var h = Actor("actor", Vector3.Zero);
        Frame();
        // The hand-over of the last frame has already lapsed, so a matrix is written again to give
        // the disabling something to switch off. The same is done below before the destruction.
        ShadowUtils.externViewMatrix = Matrix4x4.Identity;
        h.IsEnabled = false;
        Assert.False(ShadowUtils.useExternParam);
        h.IsEnabled = true;
        ShadowUtils.externViewMatrix = Matrix4x4.Identity;
        SceneObject.DestroyImmediate(h.SceneObject);
        Assert.False(ShadowUtils.useExternParam);
    }
}
