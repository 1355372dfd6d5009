/*
 * Checks the pass that darkens the image and draws the actors of one named layer again on top. The
 * tests add the feature, switch it on with a toggle object, and compare draw counts with a
 * baseline, since a count shows exactly how much the highlight added. They also cover the ways in
 * which it must add nothing: no toggle, no layer of that name, no shader, or a camera that has
 * gone.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Rendering.Highlight;

public sealed class HighlightTests : RenderFeatureTest
{
    const int ActorTop = 9;

    /// <summary>An actor's shader: an outline in front, a lit pass and an outline behind, as the highlight draws them.</summary>
    static readonly ShaderAsset actorShader = new("test/Actor")
    {
        Source = """
            @pass front
            @tag OutLineFront
            @fragment
            void main() { o_color = vec4(1.0); }
            @pass lit
            @tag Forward
            @fragment
            void main() { o_color = vec4(0.5); }
            @pass back
            @tag OutLineBack
            @fragment
            void main() { o_color = vec4(0.0); }
            """,
    };

    SceneObject Actor(string name, int layer)
    {
        var o = PrimitiveMeshes.CreateObject(PrimitiveShape.Cube, new MaterialAsset(actorShader), name);
        o.Transform.Position = new Vector3(layer == 0 ? -1 : 1, 0, 0);
        o.Layer = layer;
        return o;
    }

    [Fact]
    public void While_switched_on_the_image_is_darkened_and_only_the_ActorTop_actors_are_drawn_again_with_their_outlines()
    {
        // The feature finds its actors by the layer's name, so the number 9 means nothing to it
        // until it is named here.
        App.Layers.SetName(ActorTop, BattleActorHighLightFeature.HighlightLayer);
        Actor("plain actor", 0);
        Actor("highlighted actor", ActorTop);
        var feature = Add(new BattleActorHighLightFeature());
        // The baseline holds both actors and the feature but no toggle, so later differences come
        // from the highlight alone.
        var plain = Frame();
        Assert.DoesNotContain("BattleActorHighLightPass", PassesOf(plain));
        Assert.Empty(ShaderLookups);

        var t = Toggle(FeatureToggle.Name.战斗角色高亮);
        t.battleActorBlackAlpha = 0.4f;
        var on = Frame();
        Assert.Contains("BattleActorHighLightPass", PassesOf(on));
        // The darkening quad, then the highlighted actor's three passes; the other actor is not drawn again.
        Assert.Equal(plain.Cameras[0].Draws + 1 + 3, on.Cameras[0].Draws);
        Assert.Equal(0.4f, feature.Material!.GetFloat("_Alpha"));
        Assert.Same(t, feature.toggleObj);

        // Without a layer of that name nothing is drawn again; the darkening stays.
        App.Layers.SetName(ActorTop, "");
        // Just the darkening quad is left on top of the baseline; the actor's three extra passes
        // are gone.
        Assert.Equal(plain.Cameras[0].Draws + 1, Frame().Cameras[0].Draws);

        t.IsEnabled = false;
        Assert.Equal(plain.Cameras[0].Draws, Frame().Cameras[0].Draws);
        // The material is still there after the toggle went off; it is the renderer's disposal
        // that destroys it.
        var material = feature.Material!;
        Renderer.Dispose();
        Assert.False(material.IsAlive);
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void A_camera_whose_culling_values_cannot_be_had_gets_neither_the_darkening_nor_the_redraw()
    {
        App.Layers.SetName(ActorTop, BattleActorHighLightFeature.HighlightLayer);
        Actor("highlighted actor", ActorTop);
        Add(new BattleActorHighLightFeature());
        Toggle(FeatureToggle.Name.战斗角色高亮);
        // The start values differ, so the comparison at the end fails if neither probe has run.
        long before = -1, after = -2;
        // Just before the highlight the camera goes; the highlight runs on for the frame and must draw nothing.
        Add(new PostEffects.PassFeature(
            new ProbePass("gone", PassEvent.AfterTransparents - 1)
            {
                OnExecute = (_, f) =>
                {
                    SceneObject.DestroyImmediate(f.Camera);
                    before = RenderDiagnostics.Draws;
                },
            },
            new ProbePass("after", PassEvent.AfterTransparents + 1) { OnExecute = (_, _) => after = RenderDiagnostics.Draws }));
        var f = Frame();
        Assert.Contains("BattleActorHighLightPass", PassesOf(f));
        Assert.Equal(before, after);
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void Without_its_shader_the_highlight_makes_no_material_and_adds_no_pass()
    {
        PipelineRes.shaderGetter = _ => null;
        var feature = Add(new BattleActorHighLightFeature());
        Toggle(FeatureToggle.Name.战斗角色高亮);
        // The toggle is on, so it is the missing shader that keeps the pass out.
        Assert.DoesNotContain("BattleActorHighLightPass", PassesOf(Frame()));
        Assert.Null(feature.Material);
        Assert.Empty(Exceptions);
    }
}
