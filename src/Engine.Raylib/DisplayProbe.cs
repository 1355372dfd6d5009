using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Checks, before the window layer is asked, that a window with an OpenGL 3.3 context can be made. The window
/// layer does not fail gracefully on X11: without a display, or with a display that has no usable OpenGL, it
/// crashes the process. So the same libraries it will load are asked the same questions here first, with Xlib's
/// error handler (which would exit the process) replaced for the time of the check. The probe's connection is
/// handed back open: an X server with no other client resets when its last one leaves, and a window made during
/// that reset fails, so the caller keeps it until its window is up.
/// </summary>
internal static unsafe class DisplayProbe
{
    const int GLX_RGBA_BIT = 1, GLX_WINDOW_BIT = 1, GLX_DOUBLEBUFFER = 5, GLX_RED_SIZE = 8, GLX_GREEN_SIZE = 9, GLX_BLUE_SIZE = 10;
    const int GLX_DRAWABLE_TYPE = 0x8010, GLX_RENDER_TYPE = 0x8011, GLX_X_RENDERABLE = 0x8012;
    const int GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092;
    const int GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 1;

    static int xErrors;

    [UnmanagedCallersOnly]
    static int CountXError(IntPtr display, IntPtr errorEvent)
    {
        xErrors++;
        return 0;
    }

    /// <summary>An open connection to the display, closed by disposing it.</summary>
    public sealed class Connection : IDisposable
    {
        readonly IntPtr display;
        readonly delegate* unmanaged<IntPtr, int> close;
        bool closed;

        internal Connection(IntPtr display, delegate* unmanaged<IntPtr, int> close)
        {
            this.display = display;
            this.close = close;
        }

        public void Dispose()
        {
            if (closed) return;
            closed = true;
            close(display);
        }
    }

    /// <summary>
    /// Null when a window can be opened here, else a one-line reason. On success <paramref name="connection"/> is
    /// the probe's display connection (null where there is no X11), to be disposed once the window exists.
    /// </summary>
    public static string? WhyNot(out Connection? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = NativeEnvironment.Get("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            bool wayland = !string.IsNullOrEmpty(NativeEnvironment.Get("WAYLAND_DISPLAY"));
            return wayland
                ? "no X display: DISPLAY is not set (the window layer speaks X11; a Wayland session needs XWayland)"
                : "no X display: DISPLAY is not set";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 client library libX11.so.6 is not installed";
        if (!NativeLibrary.TryLoad("libGLX.so.0", out var glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx))
            return "no OpenGL library (libGLX.so.0 or libGL.so.1) is installed";

        var xOpenDisplay = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var xCloseDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var xDefaultScreen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var xSync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var xFree = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFree");
        var xSetErrorHandler = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        if (!NativeLibrary.TryGetExport(glx, "glXQueryExtension", out var qe) ||
            !NativeLibrary.TryGetExport(glx, "glXChooseFBConfig", out var cfb) ||
            !NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var gpa) ||
            !NativeLibrary.TryGetExport(glx, "glXDestroyContext", out var dc))
            return "the OpenGL library lacks the GLX functions a window needs";
        var glXQueryExtension = (delegate* unmanaged<IntPtr, int*, int*, int>)qe;
        var glXChooseFBConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)cfb;
        var glXGetProcAddress = (delegate* unmanaged<byte*, IntPtr>)gpa;
        var glXDestroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)dc;

        // Null: the same DISPLAY lookup the window layer makes, through the native environment.
        IntPtr dpy = xOpenDisplay(null);
        if (dpy == IntPtr.Zero) return $"cannot connect to the X display {display}";
        IntPtr previous = xSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&CountXError);
        bool keep = false;
        try
        {
            int errBase, evtBase;
            if (glXQueryExtension(dpy, &errBase, &evtBase) == 0) return $"the X display {display} has no OpenGL (GLX) support";
            int* fbAttribs = stackalloc int[]
            {
                GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DOUBLEBUFFER, 1,
                GLX_RED_SIZE, 8, GLX_GREEN_SIZE, 8, GLX_BLUE_SIZE, 8, 0,
            };
            int count = 0;
            IntPtr* configs = glXChooseFBConfig(dpy, xDefaultScreen(dpy), fbAttribs, &count);
            if (configs == null || count == 0) return $"the X display {display} offers no double-buffered RGB OpenGL visual";
            try
            {
                IntPtr create;
                fixed (byte* name = "glXCreateContextAttribsARB"u8) create = glXGetProcAddress(name);
                if (create == IntPtr.Zero) return $"OpenGL on the X display {display} cannot make versioned contexts";
                int* ctxAttribs = stackalloc int[]
                {
                    GLX_CONTEXT_MAJOR_VERSION_ARB, 3, GLX_CONTEXT_MINOR_VERSION_ARB, 3,
                    GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0,
                };
                xErrors = 0;
                var ctx = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(dpy, configs[0], IntPtr.Zero, 1, ctxAttribs);
                xSync(dpy, 0);
                if (ctx != IntPtr.Zero) glXDestroyContext(dpy, ctx);
                if (ctx == IntPtr.Zero || xErrors > 0)
                    return $"the X display {display} cannot give an OpenGL 3.3 context (no GPU driver, nor Mesa's software renderer from libgl1-mesa-dri)";
                keep = true;
                connection = new Connection(dpy, xCloseDisplay);
                return null;
            }
            finally
            {
                xFree((IntPtr)configs);
            }
        }
        finally
        {
            xSync(dpy, 0);
            xSetErrorHandler(previous);
            if (!keep) xCloseDisplay(dpy);
        }
    }
}
