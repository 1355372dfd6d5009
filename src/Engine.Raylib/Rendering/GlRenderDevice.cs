/*
 * Drives window-library GL calls to make render targets and shader programs, point drawing at a
 * target, clear it, read it back and show the result in the window. A frame runs BeginFrame, then
 * SetTarget with clears and draws, then EndFrame; PresentScreen copies the screen image to the
 * window afterwards. SetTarget records the bound target and its rectangle, and Clear depends on
 * both. GL objects hang on the caller's targets and variants as device handles, so creating and
 * destroying must go through this class while the GL context is alive.
 */
using System.Numerics;
using System.Text;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The render pipeline's device on the window's OpenGL 3.3 context, through the window library's GL layer: render
/// targets are framebuffers with colour and depth textures, variants are linked programs, meshes are vertex arrays.
/// The cameras draw into a screen image, which <see cref="PresentScreen"/> puts on the window under the 2D lists.
/// Everything it changes in the GL state is put back for the window library's own 2D drawing.
/// </summary>
internal sealed unsafe partial class GlRenderDevice : IRenderDevice
{
    /// <summary>
    /// Keyed by object identity, so two assets that compare equal still get separate GL objects.
    /// </summary>
    readonly Dictionary<MeshAsset, GlMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<TextureAsset, GlTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<GlProgram> programs = new();
    /// <summary>
    /// Made by the first SetTarget without a colour target, and kept across frames until the window
    /// size changes or Shutdown.
    /// </summary>
    GlTarget? screen;
    /// <summary>
    /// Null while the window's own framebuffer is bound; Clear does nothing then.
    /// </summary>
    GlTarget? current;
    RectF viewport;
    ColorF screenClear;
    /// <summary>
    /// False from BeginFrame until the first screen SetTarget, so several cameras share one clear
    /// and do not wipe each other.
    /// </summary>
    bool screenCleared;
    uint black, white;

    public string Name => "opengl";
    public DeviceKind Kind => DeviceKind.OpenGLCore;
    public bool DrawsPixels => true;
    /// <summary>
    /// At least 1, so a window that reports a size of 0 still gives a texture size GL accepts.
    /// </summary>
    public int ScreenWidth => Math.Max(1, Raylib.GetRenderWidth());
    public int ScreenHeight => Math.Max(1, Raylib.GetRenderHeight());
    public bool SupportsComputeShaders => false;
    public bool ScreenDrawn { get; private set; }

    public bool SupportsFormat(TargetFormat format) => format is TargetFormat.Rgba8 or TargetFormat.Rgba16F or TargetFormat.Rgba32F or TargetFormat.R32F;

    /// <summary>
    /// R32F is the one format that can be drawn to here but not blended.
    /// </summary>
    public bool SupportsBlending(TargetFormat format) => format is TargetFormat.Rgba8 or TargetFormat.Rgba16F or TargetFormat.Rgba32F;

    static PixelFormat PixelFormatOf(TargetFormat f) => f switch
    {
        TargetFormat.Rgba16F => PixelFormat.UncompressedR16G16B16A16,
        TargetFormat.Rgba32F => PixelFormat.UncompressedR32G32B32A32,
        TargetFormat.R32F => PixelFormat.UncompressedR32,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    public void CreateTarget(RenderTarget target)
    {
        // A target that already has its GL objects is left alone, so a new size or format takes
        // effect only after DestroyTarget.
        if (target.DeviceHandle is GlTarget) return;
        var d = target.Description;
        if (!SupportsFormat(d.Format)) EngineLog.Warning($"render target {target.Name}: {d.Format} is not made on this device; RGBA8 is used");
        target.DeviceHandle = Make(d.Width, d.Height, PixelFormatOf(d.Format), d.DepthBits > 0, d.Filter == TargetFilter.Point, target.Name);
    }

    /// <summary>
    /// The colour texture starts with undefined contents and must be cleared or fully drawn before
    /// use. An incomplete framebuffer is only logged and is still returned.
    /// </summary>
    GlTarget Make(int w, int h, PixelFormat format, bool depth, bool point, string name)
    {
        Flush();
        var t = new GlTarget { Width = w, Height = h, Framebuffer = Rlgl.LoadFramebuffer() };
        t.Color = Rlgl.LoadTexture(null, w, h, format, 1);
        int filter = point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(t.Color, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(t.Color, Rlgl.TEXTURE_MAG_FILTER, filter);
        // Clamping keeps filtered samples at one edge from picking up texels of the opposite edge.
        Rlgl.TextureParameters(t.Color, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(t.Color, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.FramebufferAttach(t.Framebuffer, t.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth)
        {
            // False asks for a texture rather than a renderbuffer, which lets SetTarget attach it
            // to another target's framebuffer.
            t.Depth = Rlgl.LoadTextureDepth(w, h, false);
            t.AttachedDepth = t.Depth;
            Rlgl.FramebufferAttach(t.Framebuffer, t.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }
        if (!Rlgl.FramebufferComplete(t.Framebuffer)) EngineLog.Error($"render target {name} ({w}x{h} {format}) is not complete on this device");
        Rlgl.DisableFramebuffer();
        return t;
    }

    public void DestroyTarget(RenderTarget target)
    {
        if (target.DeviceHandle is not GlTarget t) return;
        // Forgetting the target keeps a later Clear from acting on a deleted framebuffer.
        if (current == t) current = null;
        Free(t);
        target.DeviceHandle = null;
    }

    void Free(GlTarget t)
    {
        Flush();
        Rlgl.UnloadTexture(t.Color);
        // Unloading the framebuffer also deletes the depth texture attached to it; the target's own one is put back first.
        if (t.Depth != 0 && t.AttachedDepth != t.Depth)
            Rlgl.FramebufferAttach(t.Framebuffer, t.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // A target without depth may still hold a borrowed texture. It is detached here, or
        // unloading would delete the lender's depth.
        if (t.Depth == 0 && t.AttachedDepth != 0)
            Rlgl.FramebufferAttach(t.Framebuffer, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.UnloadFramebuffer(t.Framebuffer);
    }

    public bool CompileVariant(ShaderVariant variant, out string? error)
    {
        Flush();
        // Cleared first, so that the message returned on failure comes from this compile and not
        // an earlier one.
        NativeLog.ClearLastProblem();
        uint id;
        // The native side reads C strings, and GetBytes adds no terminator.
        var vs = Encoding.UTF8.GetBytes(variant.VertexSource + "\0");
        var fs = Encoding.UTF8.GetBytes(variant.FragmentSource + "\0");
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        // The loader can hand back the library's default program when a build fails. Storing that
        // id would let DestroyVariant delete a program the library still uses.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            error = NativeLog.LastProblem ?? "the program did not compile or link";
            return false;
        }
        var p = new GlProgram { Id = id, Model = Loc(id, "u_Model"), View = Loc(id, "u_View"), Projection = Loc(id, "u_Projection"), Mvp = Loc(id, "u_MVP") };
        var us = variant.Uniforms;
        // Runs parallel to variant.Uniforms: index i holds the location of uniform i, or -1 when
        // the linked program has no such active uniform.
        p.Locations = new int[us.Count];
        for (int i = 0; i < us.Count; i++) p.Locations[i] = Loc(id, us[i].Name);
        variant.DeviceProgram = p;
        programs.Add(p);
        error = null;
        return true;
    }

    static int Loc(uint program, string name)
    {
        var b = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* n = b) return Rlgl.GetLocationUniform(program, (sbyte*)n);
    }

    public void DestroyVariant(ShaderVariant variant)
    {
        if (variant.DeviceProgram is not GlProgram p) return;
        Flush();
        Rlgl.UnloadShaderProgram(p.Id);
        // Taken off the list so that Shutdown does not delete the same id again.
        programs.Remove(p);
        variant.DeviceProgram = null;
    }

    public void BeginFrame(ColorF clear)
    {
        screenClear = clear;
        screenCleared = false;
        ScreenDrawn = false;
        int w = ScreenWidth, h = ScreenHeight;
        // Only frees the old image; SetTarget makes the new one when a camera first draws to the
        // screen. After a resize from 1280x720 to 1920x1080, a frame without cameras allocates
        // nothing.
        if (screen != null && (screen.Width != w || screen.Height != h))
        {
            Free(screen);
            screen = null;
        }
    }

    public void SetTarget(RenderTarget? color, RenderTarget? depth, RectF rect)
    {
        Flush();
        GlTarget t;
        if (color == null)
        {
            t = screen ??= Make(ScreenWidth, ScreenHeight, PixelFormat.UncompressedR8G8B8A8, false, false, "screen");
            ScreenDrawn = true;
        }
        else
        {
            if (color.DeviceHandle is not GlTarget) CreateTarget(color);
            t = (GlTarget)color.DeviceHandle!;
        }
        // Starts from the target's own depth, which also ends an earlier loan. With own depth 7
        // and borrowed 9, the first call attaches 9; a later call without a depth argument wants
        // 7, sees 9 attached and puts 7 back. An own depth of 0 detaches.
        uint wantDepth = t.Depth;
        if (depth != null && depth != color && depth.HasDepth)
        {
            if (depth.DeviceHandle is not GlTarget) CreateTarget(depth);
            wantDepth = ((GlTarget)depth.DeviceHandle!).Depth;
        }
        if (t.AttachedDepth != wantDepth)
        {
            Rlgl.FramebufferAttach(t.Framebuffer, wantDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            t.AttachedDepth = wantDepth;
        }
        // Bound after the attachment change, because attaching does its own framebuffer binding.
        Rlgl.EnableFramebuffer(t.Framebuffer);
        current = t;
        viewport = rect;
        // Fractions are cut off and negative sizes become 0, since GL rejects a negative viewport.
        Rlgl.Viewport((int)rect.X, (int)rect.Y, Math.Max(0, (int)rect.Width), Math.Max(0, (int)rect.Height));
        if (color == null && !screenCleared)
        {
            screenCleared = true;
            ClearWhole(ClearFlags.Color, screenClear, t);
            // ClearWhole set the viewport to the full image, so the camera's rectangle is set
            // again.
            Rlgl.Viewport((int)rect.X, (int)rect.Y, Math.Max(0, (int)rect.Width), Math.Max(0, (int)rect.Height));
        }
    }

    public void Clear(ClearFlags flags, ColorF color)
    {
        if (current == null || flags == ClearFlags.None) return;
        Flush();
        // A clear touches only the viewport, like the draws.
        Rlgl.EnableScissorTest();
        // GL clears ignore the viewport but obey the scissor, so the rectangle is repeated here.
        Rlgl.Scissor((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        ClearBuffers(flags, color);
        Rlgl.DisableScissorTest();
    }

    void ClearWhole(ClearFlags flags, ColorF color, GlTarget t)
    {
        Rlgl.Viewport(0, 0, t.Width, t.Height);
        ClearBuffers(flags, color);
    }

    static void ClearBuffers(ClearFlags flags, ColorF color)
    {
        Rlgl.ClearColor(color.R8, color.G8, color.B8, color.A8);
        bool c = (flags & ClearFlags.Color) != 0, d = (flags & ClearFlags.Depth) != 0;
        // ClearScreenBuffers clears colour and depth together, so the write masks pick what is
        // really changed. For Depth alone, colour writes are off during the call. Both masks are
        // reopened afterwards, or later draws would lose their output.
        Rlgl.ColorMask(c, c, c, c);
        if (d) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
    }

    public bool ReadPixels(RenderTarget? target, byte[] rgba)
    {
        GlTarget? t = target == null ? screen : target.DeviceHandle as GlTarget;
        // Fails when nothing has been made yet or the array is too small: a 2x2 target needs 16
        // bytes. A longer array is accepted and its tail left untouched.
        if (t == null || rgba.Length < t.Width * t.Height * 4) return false;
        Flush();
        var p = (byte*)Rlgl.ReadTexturePixels(t.Color, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8);
        if (p == null) return false;
        try
        {
            // GL keeps the bottom row first.
            int stride = t.Width * 4;
            // Flips the rows so the caller gets the top one first: at height 4, output row 0 comes
            // from GL row 3.
            for (int y = 0; y < t.Height; y++)
                new ReadOnlySpan<byte>(p + (t.Height - 1 - y) * stride, stride).CopyTo(rgba.AsSpan(y * stride, stride));
        }
        finally
        {
            // The pixels are in native memory that the garbage collector does not track, so they
            // are freed even if a copy throws.
            Raylib.MemFree(p);
        }
        return true;
    }

    public void EndFrame()
    {
        // The screen image and ScreenDrawn survive this, so PresentScreen can still run
        // afterwards.
        RestoreWindowState();
    }

    /// <summary>Draws the screen image over the whole window (inside the window library's frame, before its 2D lists).</summary>
    public void PresentScreen()
    {
        if (!ScreenDrawn || screen == null) return;
        Flush();
        // The window's framebuffer must be bound before the draw, or the screen image could be
        // drawn into itself.
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, ScreenWidth, ScreenHeight);
        DrawFullScreen(screen.Color);
        RestoreWindowState();
    }

    /// <summary>Puts back what the window library's 2D drawing expects: its framebuffer, viewport, blending and no depth test.</summary>
    void RestoreWindowState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, ScreenWidth, ScreenHeight);
        Rlgl.DisableScissorTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        // No device target is bound any more, so the next drawing must start with SetTarget.
        current = null;
    }

    /// <summary>Flushes what the window library has batched, before the device draws on its own.</summary>
    static void Flush() => Rlgl.DrawRenderBatchActive();

    /// <summary>
    /// Needs a live GL context. Targets from CreateTarget are not released here; their owners call
    /// DestroyTarget. Lists are emptied and ids reset to 0 or null, so a second call deletes
    /// nothing twice.
    /// </summary>
    public void Shutdown()
    {
        foreach (var m in meshes.Values) FreeMesh(m);
        meshes.Clear();
        foreach (var t in textures.Values) Rlgl.UnloadTexture(t.Id);
        textures.Clear();
        foreach (var p in programs) Rlgl.UnloadShaderProgram(p.Id);
        programs.Clear();
        if (screen != null) Free(screen);
        screen = null;
        if (black != 0) Rlgl.UnloadTexture(black);
        if (white != 0) Rlgl.UnloadTexture(white);
        black = white = 0;
        if (blitProgram != null) Rlgl.UnloadShaderProgram(blitProgram.Id);
        blitProgram = null;
        RestoreWindowState();
    }
}
