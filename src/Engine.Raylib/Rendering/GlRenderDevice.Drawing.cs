/*
 * Draws pipeline calls into the bound target, uploading what they need on first use. A draw call
 * either becomes a straight framebuffer copy or goes through mesh upload, pass state, program,
 * uniforms and textures to one indexed draw. Uploads are cached per asset and compared by version,
 * so a changed mesh or picture is sent again the next time it is drawn. Calls rely on the current
 * target and viewport having been set beforehand and on the shader variant already holding its
 * linked program. A separate path puts one texture over the whole framebuffer with a program the
 * device compiles for itself.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using DrawCall = Engine.Rendering.DrawCall;

namespace Engine.RaylibBackend;

internal sealed unsafe partial class GlRenderDevice
{
    /// <summary>
    /// Null until the first successful compile in DrawFullScreen, then reused.
    /// </summary>
    GlProgram? blitProgram;
    /// <summary>
    /// Scratch list of SweepTextures, kept to avoid an allocation per sweep; it is empty again when
    /// the sweep returns.
    /// </summary>
    readonly List<GlTexture> deadTextures = new();

    /// <summary>
    /// Does nothing when no target is current or the variant has no GL program, so such a call is
    /// dropped silently.
    /// </summary>
    public void Draw(in DrawCall call)
    {
        if (current == null || call.Variant.DeviceProgram is not GlProgram p) return;
        // Tried before the mesh upload: a call that can be copied needs no mesh, state or program.
        if (TryCopy(call)) return;
        var mesh = Upload(call.Mesh);
        if (mesh == null || call.Range.IndexCount <= 0) return;
        // State first: changing the blend mode flushes the window library's batch, which unbinds the program.
        Apply(call.State);
        Rlgl.EnableShader(p.Id);
        // Row-vector order: a vertex meets the model matrix first and the projection last.
        var mvp = call.Model * call.View * call.Projection;
        Matrix(p.Model, call.Model);
        Matrix(p.View, call.View);
        Matrix(p.Projection, call.Projection);
        Matrix(p.Mvp, mvp);
        // Counts samplers the program really uses: with locations 4, -1 and 7 for three samplers,
        // the first gets unit 0 and the third unit 1.
        int unit = 0;
        var us = call.Variant.Uniforms;
        for (int i = 0; i < us.Count; i++)
        {
            // Locations runs parallel to the variant's uniforms, index for index. GL gives -1 for
            // a uniform the linked program does not use.
            int loc = p.Locations[i];
            if (loc < 0) continue;
            var u = us[i];
            var v = call.Resolve(u);
            // A local copy, so its address can be passed; the narrower vector types read just its
            // leading components.
            var vec = v.Vector;
            switch (u.Type)
            {
                case "float": Rlgl.SetUniform(loc, &vec, (int)ShaderUniformDataType.Float, 1); break;
                case "vec2": Rlgl.SetUniform(loc, &vec, (int)ShaderUniformDataType.Vec2, 1); break;
                case "vec3": Rlgl.SetUniform(loc, &vec, (int)ShaderUniformDataType.Vec3, 1); break;
                case "vec4": Rlgl.SetUniform(loc, &vec, (int)ShaderUniformDataType.Vec4, 1); break;
                case "int" or "bool":
                    // Rounded rather than cut off, so 0.9999 becomes 1 and not 0.
                    int iv = (int)MathF.Round(vec.X);
                    Rlgl.SetUniform(loc, &iv, (int)ShaderUniformDataType.Int, 1);
                    break;
                case "mat4": Matrix(loc, v.Kind == PropertyKind.Matrix ? v.Matrix : System.Numerics.Matrix4x4.Identity); break;
                case "sampler2D":
                    // The slot is chosen before TextureId runs, because uploading a picture there
                    // disturbs the binding of the active slot; this way the earlier samplers keep
                    // their textures.
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(TextureId(v.LiveTexture));
                    int slot = unit++;
                    // A sampler uniform takes the texture unit's number, not the texture's id.
                    Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
                    break;
            }
        }
        Rlgl.EnableVertexArray(mesh.Vao);
        // The null pointer makes GL read from the index buffer recorded in the vertex array; the
        // start is counted in indices, not bytes.
        Rlgl.DrawVertexArrayElements(call.Range.IndexStart, call.Range.IndexCount, null);
        Rlgl.DisableVertexArray();
        // Goes downwards so that slot 0 is the active one afterwards.
        for (int s = unit - 1; s >= 0; s--)
        {
            Rlgl.ActiveTextureSlot(s);
            Rlgl.DisableTexture();
        }
    }

    /// <summary>
    /// A plain copy of a whole target onto a whole target of its size (the pipeline's own copies and blits without
    /// a material) goes as a framebuffer copy: the same pixels, without running the copy shader over each of them.
    /// </summary>
    bool TryCopy(in DrawCall call)
    {
        if (call.Material != null || call.State.Blend || !ReferenceEquals(call.Variant.Shader, blitShader ??= BuiltInShaders.Get(BuiltInShaders.Blit))) return false;
        // The source must already exist on the device, and must not be the target being drawn to,
        // since a framebuffer cannot be copied onto itself this way.
        if (call.MainTexture.LiveTexture is not RenderTarget { DeviceHandle: GlTarget from } || from == current) return false;
        var to = current!;
        // For a 640x360 source, the target must be 640x360 with a viewport of 0, 0, 640, 360; a
        // viewport over half of it goes through the shader.
        if (from.Width != to.Width || from.Height != to.Height || viewport != new RectF(0, 0, to.Width, to.Height)) return false;
        if (!GlFramebufferCopy.Available) return false;
        GlFramebufferCopy.Copy(from, to);
        return true;
    }

    ShaderAsset? blitShader;

    /// <summary>
    /// The engine's matrices are row-vector ones; the window library hands a matrix to GL as the transposed memory,
    /// so the transpose goes in, and <c>M * v</c> in GLSL is <c>v * M</c> in C#.
    /// </summary>
    static void Matrix(int loc, Matrix4x4 m)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    static void Apply(PassState s)
    {
        if (s.Blend)
        {
            Rlgl.EnableColorBlend();
            // The factors are only stored here; switching to the custom mode on the next line is
            // what hands them to GL.
            Rlgl.SetBlendFactors(Factor(s.Src), Factor(s.Dst), Rlgl.FUNC_ADD);
            Rlgl.SetBlendMode(BlendMode.Custom);
        }
        else Rlgl.DisableColorBlend();
        if (s.Cull == CullMode.Off) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            // The window library numbers the faces 0 for front and 1 for back.
            Rlgl.SetCullFace(s.Cull == CullMode.Front ? 0 : 1);
        }
        if (s.ZTest == DepthTest.Always) Rlgl.DisableDepthTest();
        else Rlgl.EnableDepthTest();
        if (s.ZWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    /// <summary>
    /// The last arm serves OneMinusDstAlpha and would also take an undefined value.
    /// </summary>
    static int Factor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => Rlgl.ZERO,
        BlendFactor.One => Rlgl.ONE,
        BlendFactor.SrcColor => Rlgl.SRC_COLOR,
        BlendFactor.OneMinusSrcColor => Rlgl.ONE_MINUS_SRC_COLOR,
        BlendFactor.SrcAlpha => Rlgl.SRC_ALPHA,
        BlendFactor.OneMinusSrcAlpha => Rlgl.ONE_MINUS_SRC_ALPHA,
        BlendFactor.DstColor => Rlgl.DST_COLOR,
        BlendFactor.OneMinusDstColor => Rlgl.ONE_MINUS_DST_COLOR,
        BlendFactor.DstAlpha => Rlgl.DST_ALPHA,
        _ => Rlgl.ONE_MINUS_DST_ALPHA,
    };

    /// <summary>
    /// Finds the GL id to sample, creating a render target that has no device side yet. Null, an
    /// unknown kind of texture, or the depth of a target without a depth texture gives black, so a
    /// sampler still has something bound.
    /// </summary>
    uint TextureId(ITexture? t)
    {
        switch (t)
        {
            case RenderTarget rt:
                if (rt.DeviceHandle is not GlTarget) CreateTarget(rt);
                return ((GlTarget)rt.DeviceHandle!).Color;
            case RenderTargetDepth d:
                if (d.Owner.DeviceHandle is not GlTarget) CreateTarget(d.Owner);
                var gt = (GlTarget)d.Owner.DeviceHandle!;
                return gt.Depth != 0 ? gt.Depth : Black;
            case TextureAsset a:
                return Upload(a);
            default:
                return Black;
        }
    }

    /// <summary>
    /// Made on first use, as creating a texture needs the GL context; GL never hands out id 0, so
    /// it can mean "not made yet".
    /// </summary>
    uint Black => black != 0 ? black : black = Solid(0);
    uint White => white != 0 ? white : white = Solid(255);

    static uint Solid(byte v)
    {
        var px = stackalloc byte[] { v, v, v, 255 };
        return Rlgl.LoadTexture(px, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
    }

    /// <summary>
    /// Returns the id of an up-to-date upload. The built-in white and black pictures are matched by
    /// reference and share the one-pixel textures.
    /// </summary>
    uint Upload(TextureAsset a)
    {
        if (ReferenceEquals(a, BuiltInTextures.White)) return White;
        if (ReferenceEquals(a, BuiltInTextures.Black)) return Black;
        SweepTextures();
        if (textures.TryGetValue(a, out var t) && t.Version == a.Version && t.Width == a.Width && t.Height == a.Height) return t.Id;
        if (a.Width == 0 || a.Height == 0) return Black;
        // Pictures keep their top row first; GL textures keep it last (v = 1), like every render target.
        var flipped = new byte[a.Pixels.Length];
        // Four bytes per pixel. With a height of 3, row 0 lands in row 2, row 1 stays and row 2
        // lands in row 0.
        int stride = a.Width * 4;
        for (int y = 0; y < a.Height; y++) Array.Copy(a.Pixels, y * stride, flipped, (a.Height - 1 - y) * stride, stride);
        fixed (byte* px = flipped)
        {
            // An unchanged size keeps the GL texture and replaces its pixels; a new size needs a
            // new texture, and the old one is freed first.
            if (t != null && t.Width == a.Width && t.Height == a.Height)
                Rlgl.UpdateTexture(t.Id, 0, 0, a.Width, a.Height, PixelFormat.UncompressedR8G8B8A8, px);
            else
            {
                if (t != null) Rlgl.UnloadTexture(t.Id);
                t = new GlTexture { Id = Rlgl.LoadTexture(px, a.Width, a.Height, PixelFormat.UncompressedR8G8B8A8, 1), Width = a.Width, Height = a.Height };
                Rlgl.TextureParameters(t.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
                Rlgl.TextureParameters(t.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
                textures[a] = t;
            }
        }
        t.Version = a.Version;
        return t.Id;
    }

    /// <summary>Frees the uploads of pictures that have been released.</summary>
    void SweepTextures()
    {
        if (textures.Count == 0) return;
        foreach (var kv in textures)
            if (!kv.Key.IsAlive) deadTextures.Add(kv.Value);
        // Usually nothing has died, and this skips the array built below.
        if (deadTextures.Count == 0) return;
        foreach (var kv in textures.Where(kv => !kv.Key.IsAlive).ToArray()) textures.Remove(kv.Key);
        foreach (var t in deadTextures) Rlgl.UnloadTexture(t.Id);
        deadTextures.Clear();
    }

    /// <summary>
    /// Returns the cached mesh while its version matches, otherwise rebuilds it in full. Null means
    /// there are no vertices or no indices to draw.
    /// </summary>
    GlMesh? Upload(MeshAsset m)
    {
        if (meshes.TryGetValue(m, out var g) && g.Version == m.Version) return g;
        if (g != null) FreeMesh(g);
        int n = m.Positions.Length;
        if (n == 0 || m.Indices.Length == 0) return null;
        g = new GlMesh { Version = m.Version, Vao = Rlgl.LoadVertexArray() };
        // Bound during the uploads below, so the vertex array records the attributes and the index
        // buffer; Draw then binds only this.
        Rlgl.EnableVertexArray(g.Vao);
        var buffers = new List<uint>();
        var pos = new float[n * 3];
        var uv = new float[n * 2];
        var nrm = new float[n * 3];
        var col = new float[n * 4];
        for (int i = 0; i < n; i++)
        {
            var p = m.Positions[i];
            (pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2]) = (p.X, p.Y, p.Z);
            if (m.Uvs != null && i < m.Uvs.Length) (uv[i * 2], uv[i * 2 + 1]) = (m.Uvs[i].X, m.Uvs[i].Y);
            if (m.Normals != null && i < m.Normals.Length) (nrm[i * 3], nrm[i * 3 + 1], nrm[i * 3 + 2]) = (m.Normals[i].X, m.Normals[i].Y, m.Normals[i].Z);
            // Missing colours become white, while missing texture coordinates and normals stay
            // zero. The test is per vertex, so an array shorter than the positions is filled up
            // the same way.
            var c = m.Colors != null && i < m.Colors.Length ? m.Colors[i] : ColorF.White;
            (col[i * 4], col[i * 4 + 1], col[i * 4 + 2], col[i * 4 + 3]) = (c.R, c.G, c.B, c.A);
        }
        // The locations 0 to 3 are a contract with the shaders: position, texture coordinate,
        // normal, colour.
        buffers.Add(Attribute(0, pos, 3));
        buffers.Add(Attribute(1, uv, 2));
        buffers.Add(Attribute(2, nrm, 3));
        buffers.Add(Attribute(3, col, 4));
        var idx = new ushort[m.Indices.Length];
        // The draw reads 16-bit indices, so values survive only up to 65535.
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)m.Indices[i];
        fixed (ushort* ip = idx) buffers.Add(Rlgl.LoadVertexBufferElement(ip, idx.Length * 2, false));
        Rlgl.DisableVertexArray();
        g.Buffers = buffers.ToArray();
        meshes[m] = g;
        return g;
    }

    /// <summary>
    /// Loading leaves the new buffer bound, and the attribute set next attaches to it; zero stride
    /// means tightly packed values.
    /// </summary>
    static uint Attribute(uint location, float[] data, int size)
    {
        uint id;
        fixed (float* d = data) id = Rlgl.LoadVertexBuffer(d, data.Length * 4, false);
        Rlgl.SetVertexAttribute(location, size, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    static void FreeMesh(GlMesh g)
    {
        foreach (var b in g.Buffers) Rlgl.UnloadVertexBuffer(b);
        Rlgl.UnloadVertexArray(g.Vao);
    }

    /// <summary>Copies a texture over the whole of the bound framebuffer, with the device's own copy program.</summary>
    void DrawFullScreen(uint texture)
    {
        var blit = BuiltInShaders.Get(BuiltInShaders.Blit);
        if (blitProgram == null)
        {
            var v = ShaderVariantFactory(blit);
            // After a failure the field stays null, so the next call compiles, and on failure
            // logs, again.
            if (!CompileVariant(v, out var err))
            {
                EngineLog.Error("the screen image cannot be shown: " + err);
                return;
            }
            blitProgram = (GlProgram)v.DeviceProgram!;
            // Taken out of the shared collection; from here this field holds the program.
            programs.Remove(blitProgram);
        }
        var mesh = Upload(PrimitiveMeshes.FullScreenQuad)!;
        Apply(PassState.FullScreen);
        Rlgl.EnableShader(blitProgram.Id);
        // With the identity, the quad's corners are used as clip coordinates directly.
        Matrix(blitProgram.Mvp, System.Numerics.Matrix4x4.Identity);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        int zero = 0;
        // The shader's first uniform is taken to be its sampler, pointed at slot 0.
        if (blitProgram.Locations.Length > 0 && blitProgram.Locations[0] >= 0) Rlgl.SetUniform(blitProgram.Locations[0], &zero, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(mesh.Vao);
        // Six indices: the two triangles of the quad.
        Rlgl.DrawVertexArrayElements(0, 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
    }

    static ShaderVariant ShaderVariantFactory(ShaderAsset blit) => ShaderVariant.Standalone(blit, 0);
}
