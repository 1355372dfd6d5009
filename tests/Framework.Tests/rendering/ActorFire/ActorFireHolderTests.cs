/*
 * Checks the actor fire holder through rendered frames: the slot number it writes to its
 * renderers' materials, the quads and fire material it makes, the global switch it drives, and
 * what it frees. Tests build cubes with Drawer, hand them to Holder, and call Frame before looking
 * at anything that is refreshed per frame, such as quad placement, facing and material values;
 * slots and quads exist as soon as the holder is enabled. Slots are shared through the static
 * hoderList, so the exact numbers expected here need a list with no live holder left in it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Rendering.ActorFire;

public sealed class ActorFireHolderTests : RenderFeatureTest
{
    const int ActorLayer = 8;

    static MeshDrawer Drawer(string name, Vector3 at, Vector3 size)
    {
        var o = PrimitiveMeshes.CreateObject(PrimitiveShape.Cube, new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.Lit)), name);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        return o.GetComponent<MeshDrawer>()!;
    }

    /// <summary>A holder made the way the scene editor makes one: its fields set before it is created.</summary>
    static ActorFireHolder Holder(string name, MeshDrawer?[] renderers, bool split = false, Vector3? scale = null, MaterialAsset? mat = null)
    {
        // The object stays inactive while the fields are set, so the holder first becomes enabled
        // at SetActive(true), with its renderers, split mode and material in place. On an active
        // object it would start up with its default fields.
        var o = new SceneObject(name) { Layer = ActorLayer };
        o.SetActive(false);
        o.Transform.LocalScale = scale ?? Vector3.One;
        var h = o.AddComponent<ActorFireHolder>();
        h.renderers = renderers;
        h.splitRender = split;
        h.fireMat = mat;
        o.SetActive(true);
        return h;
    }

    /// <summary>
    /// Reads the slot from the drawer's own instance material, which is where the holder writes it;
    /// 0 means that no holder has the drawer.
    /// </summary>
    static float IndexOn(MeshDrawer d) => d.GetInstanceMaterial()!.GetFloat("_ActorFireIndex");

    [Fact]
    public void Holders_get_slots_from_one_up_and_a_freed_slot_goes_to_the_next_holder()
    {
        var drawers = Enumerable.Range(0, 4).Select(i => Drawer("actor " + i, new Vector3(i, 0, 0), Vector3.One)).ToArray();
        // ToList matters: the query is lazy, and going through it again would create another three
        // holders and take more slots.
        var h = drawers.Take(3).Select((d, i) => Holder("holder " + i, new MeshDrawer?[] { d })).ToList();
        Assert.Equal(new[] { 1, 2, 3 }, h.Select(x => x._index));
        Assert.Equal(new[] { 1f, 2f, 3f }, drawers.Take(3).Select(IndexOn));
        Assert.Equal(2f, h[1].fireMat!.GetFloat("_ActorFireIndex"));

        h[1].IsEnabled = false;
        Assert.Equal(0, h[1]._index);
        Assert.Equal(0f, IndexOn(drawers[1]));
        // List position 1 belongs to slot 2. The entry is emptied, not removed, so the third
        // holder keeps its position and the next holder can fill the gap.
        Assert.Null(ActorFireHolder.hoderList[1]);
        var fourth = Holder("holder 3", new MeshDrawer?[] { drawers[3] });
        Assert.Equal(2, fourth._index);
        Assert.Equal(2f, IndexOn(drawers[3]));
    }

    /// <summary>
    /// The cube measures 2 by 4 by 1, so the world size wanted is 4 * 1.2 = 4.8. The quad hangs
    /// under the holder, so that is divided by the holder's scale: 4.8 / 2 = 2.4 and 4.8 / 1 = 4.8.
    /// At scale 0 the expected 480 is 4.8 / 0.01, which shows that the divisor does not fall to
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(2f, 2.4f)]
    [InlineData(1f, 4.8f)]
    [InlineData(0f, 480f)]
    public void The_quad_sits_on_the_bounds_centre_at_1_2_times_their_largest_side_over_the_holders_scale(float holderScale, float quadScale)
    {
        var d = Drawer("actor", new Vector3(3, 2, 1), new Vector3(2, 4, 1));
        var h = Holder("holder", new MeshDrawer?[] { d }, scale: new Vector3(holderScale));
        Frame();
        var quad = Assert.Single(h.fireObjs!)!;
        Assert.Equal(ActorFireHolder.QuadName, quad.Name);
        Assert.Equal(new Vector3(quadScale), quad.Transform.LocalScale, new Vector3Comparer(1e-3f));
        // Under a holder scaled to nothing no world place can be reached; the size is still finite.
        if (holderScale > 0) Assert.Equal(new Vector3(3, 2, 1), quad.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(ActorLayer, quad.Layer);
        Assert.Same(h.fireMat, quad.GetComponent<MeshDrawer>()!.Material);
    }

    [Fact]
    public void With_one_quad_per_renderer_an_empty_or_destroyed_renderer_slot_keeps_its_quad_slot_empty()
    {
        var a = Drawer("a", new Vector3(-2, 0, 0), Vector3.One);
        var gone = Drawer("gone", Vector3.Zero, Vector3.One);
        var b = Drawer("b", new Vector3(2, 1, 0), Vector3.One);
        // Destroyed before the holder sees it, so the array holds both a plain null and a
        // reference to a dead object; both must be skipped.
        SceneObject.DestroyImmediate(gone.SceneObject);
        var h = Holder("holder", new MeshDrawer?[] { a, null, gone, b }, split: true);
        Frame();
        // The quad array keeps the length of the renderer array, so index i means the same actor
        // in both; b's quad is at 3, not moved up to 1.
        Assert.Equal(4, h.fireObjs!.Length);
        Assert.Null(h.fireObjs[1]);
        Assert.Null(h.fireObjs[2]);
        // In split mode a quad is a child of its renderer, not of the holder.
        Assert.Same(a.Transform, h.fireObjs[0]!.Transform.Parent);
        Assert.Equal(b.Transform.Position, h.fireObjs[3]!.Transform.Position);
        Assert.Empty(Exceptions);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_quads_turn_to_each_camera_that_draws_the_holders_layer(bool cameraDrawsTheLayer)
    {
        // -1 has every layer bit set; the other mask clears bit 8 alone, so the camera still draws
        // everything but the holder's layer.
        Cam.CullingMask = cameraDrawsTheLayer ? -1 : ~(1 << ActorLayer);
        var h = Holder("holder", new MeshDrawer?[] { Drawer("actor", Vector3.Zero, Vector3.One) });
        Frame();
        var rotation = h.fireObjs![0]!.Transform.Rotation;
        Assert.Equal(cameraDrawsTheLayer ? Cam.Transform.Rotation : Quaternion.Identity, rotation);
    }

    [Fact]
    public void Disabling_the_holder_hides_its_quads_but_deactivating_its_object_leaves_them_shown_under_it()
    {
        var h = Holder("holder", new MeshDrawer?[] { Drawer("actor", Vector3.Zero, Vector3.One) });
        var quad = h.fireObjs![0]!;
        h.IsEnabled = false;
        Assert.False(quad.ActiveSelf);
        h.IsEnabled = true;
        Assert.True(quad.ActiveSelf);
        // Disabling the component switches off the quad's own active flag. Deactivating the object
        // leaves that flag alone, and the quad is hidden just because its parent is inactive.
        h.SceneObject.SetActive(false);
        Assert.True(quad.ActiveSelf);
        Assert.False(quad.ActiveInHierarchy);
    }

    [Fact]
    public void The_actor_fire_switch_is_on_while_a_forcing_holder_runs_and_any_holder_that_goes_clears_it()
    {
        var forcing = Holder("forcing", new MeshDrawer?[] { Drawer("a", Vector3.Zero, Vector3.One) });
        var other = Holder("other", new MeshDrawer?[] { Drawer("b", Vector3.One, Vector3.One) });
        // The first holder is left as made, so forcing is what a holder does unless told
        // otherwise. A holder that does not force must not undo the other one's setting during the
        // frame.
        other.forceOpen = false;
        Frame();
        Assert.True(PipelineConfigExtension.openActorFire);
        // Going clears the shared switch at once, even though the forcing holder still runs; that
        // one sets it again in the next frame.
        other.IsEnabled = false;
        Assert.False(PipelineConfigExtension.openActorFire);
        Frame();
        Assert.True(PipelineConfigExtension.openActorFire);
        // The other holder is already disabled here, so it is its destruction that clears the
        // switch, and nothing forces it on again.
        forcing.forceOpen = false;
        SceneObject.Destroy(other.SceneObject);
        Frame();
        Assert.False(PipelineConfigExtension.openActorFire);
    }

    [Fact]
    public void The_fire_material_takes_the_holders_values_each_frame_and_an_unset_noise_leaves_the_shaders_default()
    {
        var h = Holder("holder", new MeshDrawer?[] { Drawer("actor", Vector3.Zero, Vector3.One) });
        h.color = new ColorF(3, 1, 0, 1);
        h.noiseScale = new Vector2(2, 3);
        h.cut = 0.25f;
        Frame();
        var m = h.fireMat!;
        Assert.Equal(ActorFireHolder.ShaderName, m.Shader.Name);
        Assert.Equal(new Vector4(3, 1, 0, 1), m.GetVector("_Color1"));
        Assert.Equal(new Vector4(2, 3, 0, 0), m.GetVector("_FlowScale"));
        // Just the cut is set by this test; 0.06 and 0.5 are what the holder passes on when its
        // other fields are left alone.
        Assert.Equal((0.25f, 0.06f, 0.5f), (m.GetFloat("_Cut"), m.GetFloat("_FlowAmount"), m.GetFloat("_Flow2Scale")));
        Assert.False(m.HasProperty("_FlowTex"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_holder_destroyed_after_its_renderers_frees_what_it_made_and_what_the_renderers_owned_went_with_them(bool split)
    {
        var drawers = new[] { Drawer("body", Vector3.Zero, Vector3.One), Drawer("head", Vector3.UnitY, Vector3.One) };
        // Handed in from outside, so it must outlive its holder, unlike the material that the
        // first holder makes for itself.
        var given = new MaterialAsset(PipelineRes.GetShader(ActorFireHolder.ShaderName)!);
        var made = Holder("made", drawers.ToArray<MeshDrawer?>(), split);
        var kept = Holder("kept", new MeshDrawer?[] { Drawer("other", Vector3.One, Vector3.One) }, mat: given);
        Frame();
        var copies = drawers.Select(d => d.GetInstanceMaterial()!).ToList();
        // Copies and references are collected while everything is alive, because they cannot be
        // reached through the drawers and the holder once those are destroyed.
        var quads = made.fireObjs!.ToList();
        var fireMat = made.fireMat!;
        foreach (var d in drawers) SceneObject.DestroyImmediate(d.SceneObject);
        Assert.All(copies, c => Assert.False(c.IsAlive));
        // Runs the holder for a frame with all its renderers gone. In split mode its quads went
        // with them as their children, so the later clean-up meets objects that are already dead.
        Frame();
        SceneObject.DestroyImmediate(made.SceneObject);
        SceneObject.DestroyImmediate(kept.SceneObject);
        Assert.False(fireMat.IsAlive);
        Assert.True(given.IsAlive);
        Assert.All(quads, q => Assert.False(q!.IsAlive));
        Assert.All(ActorFireHolder.hoderList, s => Assert.Null(s));
        Frame();
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void Without_the_fire_shader_no_material_is_made_and_the_quads_draw_and_shadow_nothing()
    {
        PipelineRes.shaderGetter = _ => null;
        var d = Drawer("actor", Vector3.Zero, Vector3.One);
        // The baseline is counted with the actor in the scene but before the holder exists, so any
        // draw a quad added would show as a difference.
        int plain = Frame().Cameras[0].Draws;
        var h = Holder("holder", new MeshDrawer?[] { d });
        Assert.Null(h.fireMat);
        Assert.Single(h.fireObjs!);
        Assert.Equal(plain, Frame().Cameras[0].Draws);
        Assert.Empty(Exceptions);
    }
}
