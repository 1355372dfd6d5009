using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// The GL framebuffer blit, which the window library's GL layer does not offer with its rectangles: a plain copy
/// between two framebuffers of one size, without a shader (software GL copies the pixels straight across). Found
/// through GLX once the window's context exists; absent when GLX does not give it.
/// </summary>
internal static unsafe class GlFramebufferCopy
{
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600;

    static bool looked;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blit;
    static delegate* unmanaged<uint, uint, void> bind;

    /// <summary>Whether the copy can be made on this context.</summary>
    public static bool Available
    {
        get
        {
            if (!looked)
            {
                looked = true;
                Load();
            }
            return blit != null && bind != null;
        }
    }

    static void Load()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!NativeLibrary.TryLoad("libGLX.so.0", out var glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx)) return;
        if (!NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var gpa)) return;
        var getProc = (delegate* unmanaged<byte*, IntPtr>)gpa;
        fixed (byte* b = "glBlitFramebuffer\0"u8) blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)getProc(b);
        fixed (byte* b = "glBindFramebuffer\0"u8) bind = (delegate* unmanaged<uint, uint, void>)getProc(b);
    }

    /// <summary>Copies the colour of one framebuffer over another of the same size; the destination stays bound for drawing.</summary>
    public static void Copy(GlTarget from, GlTarget to)
    {
        bind(ReadFramebuffer, from.Framebuffer);
        bind(DrawFramebuffer, to.Framebuffer);
        blit(0, 0, from.Width, from.Height, 0, 0, to.Width, to.Height, ColorBufferBit, Nearest);
        bind(ReadFramebuffer, to.Framebuffer);
    }
}
