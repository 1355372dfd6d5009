/*
 * Checks how shader text becomes passes, how keywords select compiled variants, and how a draw
 * call finds its uniform values. Most tests assign text to a ShaderAsset's Source, which parses
 * it, and then read the passes or ask ShaderVariants for a program. Failures are expected as data,
 * an Error text, a null or a log entry, and not as exceptions. The ShaderGlobals calls change
 * static state that applies across materials, while keywords and values set on a MaterialAsset
 * belong to that material.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The shader text format, variants and the lookup of shaders by name.</summary>
public sealed class ShaderSourceTests : RenderTest
{
    /// <summary>
    /// The first pass sets the directives under test. The second has only a fragment stage, so it
    /// shows the defaults and proves that nothing leaks over from the first.
    /// </summary>
    const string TwoPasses = """
        // shared by both passes
        @queue 3000
        @common
        uniform vec4 _Tint;
        @pass First
        @tag Forward
        @blend one_minus_dst_color one
        @cull front
        @ztest always
        @zwrite off
        @keywords _A _B
        @default _Tint 1 0.5 0 1
        @default _Ramp black
        @vertex
        uniform mat4 _Bend, _Twist;
        void main() { gl_Position = u_MVP * vec4(a_position, 1.0); }
        @fragment
        uniform sampler2D _Ramp; // a sampler
        /* uniform float _Commented; */
        void main() { o_color = _Tint; }
        @pass Second
        @fragment
        void main() { o_color = vec4(1.0); }
        """;

    [Fact]
    public void Directives_give_passes_their_tag_state_keywords_defaults_and_uniforms()
    {
        var s = new ShaderAsset("Test/Two") { Source = TwoPasses };
        Assert.Null(s.Error);
        Assert.Equal(3000, s.Queue);
        Assert.Equal(2, s.PassCount);
        var p = s.Passes[0];
        Assert.Equal(("First", "Forward"), (p.Name, p.Tag));
        Assert.Equal(new PassState { Blend = true, Src = BlendFactor.OneMinusDstColor, Dst = BlendFactor.One, Cull = CullMode.Front, ZTest = DepthTest.Always, ZWrite = false }, p.State);
        Assert.Equal(new[] { "_A", "_B" }, p.Keywords);
        // The order follows the text: _Tint from the common block, _Bend and _Twist split from one
        // vertex declaration, then _Ramp from the fragment stage. The commented-out uniform is
        // left out, and so is u_MVP, which the text uses but does not declare.
        Assert.Equal(new[] { "_Tint", "_Bend", "_Twist", "_Ramp" }, p.Uniforms.Select(u => u.Name));
        Assert.True(p.Uniforms.Single(u => u.Name == "_Ramp").IsSampler);
        Assert.Equal(0.5f, p.Defaults["_Tint"].Vector.Y);
        // The word black in a default resolves to the built-in texture object itself, hence the
        // reference check.
        Assert.Same(BuiltInTextures.Black, p.Defaults["_Ramp"].Texture);
        Assert.Equal(StandardPassTags.Unlit, s.Passes[1].Tag);
        Assert.Equal(PassState.Opaque, s.Passes[1].State);
        Assert.Null(s.Passes[1].VertexSource);
        // Both lookups return a pass index: Second is at 1 and the Forward tag at 0.
        Assert.Equal(1, s.FindPassByName("Second"));
        Assert.Equal(0, s.FindPassByTag("Forward"));
    }

    [Theory]
    [InlineData("@pass\n@vertex\nvoid main(){}\n", "no @fragment")]
    [InlineData("@pass\n@cull sideways\n@fragment\nvoid main(){}\n", "cull sideways")]
    [InlineData("@tag Forward\n@pass\n@fragment\nvoid main(){}\n", "outside a @pass")]
    [InlineData("@pass\n@frobnicate\n@fragment\n", "unknown directive")]
    [InlineData("void main(){}\n", "no @pass")]
    public void Text_that_does_not_read_gives_a_shader_without_passes_and_an_error(string source, string why)
    {
        // Bad text must not throw here. The reason goes into Error, and the log entry names the
        // shader so that it can be found.
        var s = new ShaderAsset("Test/Bad") { Source = source };
        Assert.Empty(s.Passes);
        Assert.Contains(why, s.Error);
        Assert.Contains(Errors, e => e.Contains("Test/Bad"));
    }

    [Fact]
    public void Variants_carry_the_enabled_keywords_as_defines_after_the_version()
    {
        var s = new ShaderAsset("Test/Two") { Source = TwoPasses };
        var m = new MaterialAsset(s);
        m.EnableKeyword("_B");
        ShaderGlobals.EnableKeyword("_A");
        // A variant takes the keywords enabled on the material or globally, but only those its
        // pass declares. This one must therefore be missing from the list below.
        ShaderGlobals.EnableKeyword("_NOT_DECLARED");
        var v = ShaderVariants.Get(s, 0, m)!;
        Assert.Equal(new[] { "_A", "_B" }, v.Keywords);
        Assert.StartsWith("#version 330\n#define _A 1\n#define _B 1\n", v.FragmentSource);
        Assert.Contains("out vec4 o_color", v.FragmentSource);
        Assert.Contains("in vec3 a_position", v.VertexSource);
        // The same shader, pass and keywords give the cached object, so asking again for each draw
        // compiles nothing new.
        Assert.Same(v, ShaderVariants.Get(s, 0, m));
        // The full-screen vertex stage stands in for a pass without one.
        Assert.Contains("v_uv = a_uv", ShaderVariants.Get(s, 1, m)!.VertexSource);
        // The shader has passes 0 and 1, so index 2 is out of range and gives null.
        Assert.Null(ShaderVariants.Get(s, 2, m));
    }

    [Fact]
    public void A_missing_shader_is_a_null_lookup_with_one_error_and_no_exception()
    {
        Assert.Null(AppResources.FindShader("Game/NoSuchShader"));
        Assert.Null(AppResources.FindShader("Game/NoSuchShader"));
        // The name was looked up twice above, yet one error is logged, so a lookup repeated each
        // frame cannot flood the log.
        Assert.Single(Errors, e => e.Contains("Game/NoSuchShader"));
        Assert.NotNull(AppResources.FindShader(BuiltInShaders.Lit));
        Assert.NotNull(ShaderLookup.FindBuiltIn(BuiltInShaders.Blit));
    }

    [Fact]
    public void Every_built_in_shader_reads()
    {
        foreach (var name in new[] { BuiltInShaders.Lit, BuiltInShaders.Unlit, BuiltInShaders.UnlitTransparent, BuiltInShaders.Blit, BuiltInShaders.Sky, BuiltInShaders.ShadowCaster, BuiltInShaders.DepthCopy })
        {
            var s = BuiltInShaders.Get(name);
            Assert.True(s.Error == null && s.PassCount > 0, $"{name}: {s.Error}");
        }
        // The shadow caster is the second pass of the lit shader, so its index is 1.
        Assert.Equal(1, BuiltInShaders.Get(BuiltInShaders.Lit).FindPassByTag(StandardPassTags.ShadowCaster));
    }

    [Fact]
    public void Material_values_win_over_globals_which_win_over_pass_defaults()
    {
        var s = new ShaderAsset("Test/Two") { Source = TwoPasses };
        var m = new MaterialAsset(s);
        var v = ShaderVariants.Get(s, 0, m)!;
        var tint = v.Uniforms.Single(u => u.Name == "_Tint");
        var call = new DrawCall(PrimitiveMeshes.FullScreenQuad, default, default, default, default, v, m, default, default);
        // The Y parts differ by source, 0.5 from the pass default, 2 from the global and 3 from
        // the material, so the number shows which one won.
        Assert.Equal(0.5f, call.Resolve(tint).Vector.Y);
        ShaderGlobals.SetVector("_Tint", new System.Numerics.Vector4(0, 2, 0, 0));
        Assert.Equal(2f, call.Resolve(tint).Vector.Y);
        m.SetColor("_Tint", new ColorF(0, 3, 0));
        Assert.Equal(3f, call.Resolve(tint).Vector.Y);
        // Declared by hand because the shader text has no such uniform. Its value is derived from
        // the texture bound as _Ramp: 4 by 2 texels give 1/4, 1/2, 4 and 2.
        var texel = new UniformDecl("_Ramp_TexelSize", PropertyIds.Of("_Ramp_TexelSize"), "vec4");
        m.SetTexture("_Ramp", new TextureAsset("ramp", 4, 2));
        Assert.Equal(new System.Numerics.Vector4(0.25f, 0.5f, 4, 2), call.Resolve(texel).Vector);
    }
}
