/*
 * Carries out recorded commands one at a time against the device. Some commands only change state
 * that later draws read, such as the view, the culling switch and the temporaries held by property
 * id. Blits go through FullScreen and mesh draws through DrawMeshPasses and DrawOne; both paths
 * choose a shader variant and end in Issue, which draws and counts. Targets are looked up when a
 * command runs, so a temporary must be obtained before a command names it.
 */
using System.Numerics;

namespace Engine.Rendering;

public sealed partial class RenderContext
{
    static readonly HashSet<string> warned = new(StringComparer.Ordinal);

    void Run(in Command c)
    {
        switch (c.Kind)
        {
            case CommandKind.GetTemporary:
                // An id holds one target at a time: the old one is released before its entry is
                // replaced, as the table would no longer lead to it.
                if (temporaries.Remove(c.Id, out var old)) TemporaryTargets.Release(old);
                temporaries[c.Id] = TemporaryTargets.Get(c.Description, PropertyIds.NameOf(c.Id));
                break;
            case CommandKind.ReleaseTemporary:
                if (temporaries.Remove(c.Id, out var rel)) TemporaryTargets.Release(rel);
                break;
            case CommandKind.SetTarget:
                BindIds(c.A, c.B);
                break;
            case CommandKind.Clear:
                ClearCurrent(c.Flags, c.Color);
                break;
            case CommandKind.Blit:
                Blit(c);
                break;
            case CommandKind.DrawMesh:
                if (c.Mesh is { IsAlive: true } && c.Material is { IsAlive: true } m && m.Shader.IsAlive)
                    DrawMeshPasses(c.Mesh, c.Id, c.M0, m, c.Pass, null);
                break;
            case CommandKind.SetViewProjection:
                view = c.M0;
                projection = c.M1;
                break;
            case CommandKind.SetViewport:
                viewport = c.Rect;
                // The viewport is part of the binding, so the same targets are bound again with
                // the new one; null stands for the screen.
                device.SetTarget(curIsScreen ? null : curColor, curDepth, viewport);
                break;
            case CommandKind.SetGlobal:
                ShaderGlobals.Properties.Set(c.Id, c.Value);
                break;
            case CommandKind.SetGlobalTarget:
                ShaderGlobals.SetTexture(c.Id, ResolveTexture(c.A));
                break;
            case CommandKind.EnableKeyword:
                ShaderGlobals.EnableKeyword(c.Text!);
                break;
            case CommandKind.DisableKeyword:
                ShaderGlobals.DisableKeyword(c.Text!);
                break;
            case CommandKind.InvertCulling:
                invertCulling = c.On;
                break;
            case CommandKind.BeginScope:
                scopeDepth++;
                break;
            case CommandKind.EndScope:
                // The count never drops below zero. The warning key is the same for all scopes, so
                // only the first unmatched end is logged until the warnings are reset.
                if (scopeDepth > 0) scopeDepth--;
                else WarnOnce("scope", $"profiling scope \"{c.Text}\" ended without a beginning");
                break;
        }
    }

    /// <summary>The target a command names, or null with a warning when it names nothing live.</summary>
    internal RenderTarget? Resolve(TargetId id)
    {
        // Both camera ids give the same target, and ResolveTexture tells colour from depth. Of the
        // lookups here, only a temporary that is not held logs a warning.
        if (id.IsCameraColor || id.IsCameraDepth) return cameraTarget;
        if (id.IsTemporary)
        {
            if (temporaries.TryGetValue(id.PropertyId, out var t)) return t;
            WarnOnce("temp:" + id.PropertyId, $"no temporary target \"{PropertyIds.NameOf(id.PropertyId)}\" is held now");
            return null;
        }
        if (id.Target is { IsAlive: true } o) return o;
        return null;
    }

    ITexture? ResolveTexture(TargetId id)
    {
        var t = Resolve(id);
        if (t == null) return null;
        return id.IsCameraDepth ? t.DepthTexture : t;
    }

    void BindIds(TargetId color, TargetId depth)
    {
        var c = Resolve(color);
        // An unresolved colour leaves the previous target bound, and later draws go there.
        if (c == null) return;
        // With no depth named, the colour target supplies its own; a target without a depth buffer
        // binds none.
        var d = depth.IsNone ? c : Resolve(depth);
        Bind(c, d != null && d.HasDepth ? d : null, false);
    }

    void Blit(in Command c)
    {
        ITexture? src = c.On ? c.Value.LiveTexture : ResolveTexture(c.A);
        var dstTarget = Resolve(c.B);
        // A source passed as a value may be null and is still drawn, but a source id that resolves
        // to nothing skips the blit.
        if (dstTarget == null || (src == null && !c.On)) return;
        RenderTarget? scratch = null;
        if (ReferenceEquals(src, dstTarget))
        {
            // Reading and writing one image in a draw is undefined: read from a copy.
            scratch = TemporaryTargets.Get(dstTarget.Description with { DepthBits = 0, Samples = 1 }, "_BlitScratch");
            Bind(scratch, null, false);
            FullScreen(src, null, 0);
            src = scratch;
        }
        // The destination stays bound after the blit, so the camera's depth is bound with its
        // colour for the draws that follow; other destinations get no depth.
        Bind(dstTarget, c.B.IsCameraColor ? dstTarget : null, false);
        FullScreen(src, c.Material is { IsAlive: true } m && m.Shader.IsAlive ? m : null, c.Pass);
        TemporaryTargets.Release(scratch);
    }

    /// <summary>A full-screen draw of a texture through a material's pass (the engine's copy without one).</summary>
    internal void FullScreen(ITexture? source, MaterialAsset? material, int pass)
    {
        var shader = material?.Shader ?? BuiltInShaders.Get(BuiltInShaders.Blit);
        // The cast turns a negative pass into a huge number, so one comparison rejects both -1 and
        // a pass past the end.
        if ((uint)pass >= (uint)shader.PassCount)
        {
            WarnOnce("pass:" + shader.Name + pass, $"shader \"{shader.Name}\" has no pass {pass}");
            return;
        }
        var v = ShaderVariants.Get(shader, pass, material);
        if (v == null) return;
        // The quad has to cover the target whatever the pass says about culling and depth; the
        // rest of the pass's state is kept.
        var state = v.Pass.State with { Cull = CullMode.Off, ZTest = DepthTest.Always, ZWrite = false };
        var quad = PrimitiveMeshes.FullScreenQuad;
        Issue(new DrawCall(quad, quad.SubMeshes[0], Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, v, material, state,
            PropertyValue.Of(source)));
    }

    internal void DrawMeshPasses(MeshAsset mesh, int subMesh, Matrix4x4 model, MaterialAsset material, int pass, IReadOnlyList<string>? tags)
    {
        var subs = mesh.SubMeshes;
        if (subs.Count == 0) return;
        // An index out of range is clamped: with three submeshes, 7 gives the last and -1 the
        // first.
        var range = subs[Math.Clamp(subMesh, 0, subs.Count - 1)];
        var shader = material.Shader;
        if (pass >= 0)
        {
            DrawOne(mesh, range, model, material, shader, pass);
            return;
        }
        // A negative pass number means all passes in shader order, narrowed to the listed tags
        // when there are any.
        for (int p = 0; p < shader.PassCount; p++)
            if (tags == null || Contains(tags, shader.Passes[p].Tag)) DrawOne(mesh, range, model, material, shader, p);
    }

    void DrawOne(MeshAsset mesh, SubMesh range, Matrix4x4 model, MaterialAsset? material, ShaderAsset shader, int pass)
    {
        var v = ShaderVariants.Get(shader, pass, material);
        if (v == null) return;
        var state = v.Pass.State;
        // Two inversions cancel out: with both the context's switch and the pipeline's on, the
        // pass keeps its own culling.
        if (invertCulling ^ RenderPipeline.InvertCulling) state = state.WithInvertedCulling();
        Issue(new DrawCall(mesh, range, model, view, projection, v, material, state, default));
    }

    void Issue(in DrawCall call)
    {
        device.Draw(call);
        RenderDiagnostics.Draws++;
        if (Stats != null) Stats.Draws++;
    }

    static bool Contains(IReadOnlyList<string> tags, string tag)
    {
        for (int i = 0; i < tags.Count; i++)
            if (string.Equals(tags[i], tag, StringComparison.Ordinal)) return true;
        return false;
    }

    static void WarnOnce(string key, string message)
    {
        lock (warned)
            if (!warned.Add(key)) return;
        // Logged after the lock is let go, so a slow log does not hold up other threads that warn.
        EngineLog.Warning(message);
    }

    internal static void ResetWarnings()
    {
        lock (warned) warned.Clear();
    }
}
