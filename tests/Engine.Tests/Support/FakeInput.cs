using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// Real input for window tests: the X server's test extension injects pointer motion, button and key events as if
/// a user made them, on the display the tests use.
/// </summary>
public sealed unsafe class FakeInput : IDisposable
{
    readonly IntPtr dpy;
    readonly delegate* unmanaged<IntPtr, int, int, int, nuint, int> motion;
    readonly delegate* unmanaged<IntPtr, uint, int, nuint, int> button;
    readonly delegate* unmanaged<IntPtr, uint, int, nuint, int> key;
    readonly delegate* unmanaged<IntPtr, nuint, byte> keysymToKeycode;
    readonly delegate* unmanaged<IntPtr, int, int> sync;
    readonly delegate* unmanaged<IntPtr, int> close;

    public FakeInput()
    {
        var x11 = NativeLibrary.Load("libX11.so.6");
        if (!NativeLibrary.TryLoad("libXtst.so.6", out var xtst))
            throw new InvalidOperationException("libXtst.so.6 (Debian package libxtst6) is needed to drive input in window tests");
        var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        keysymToKeycode = (delegate* unmanaged<IntPtr, nuint, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
        motion = (delegate* unmanaged<IntPtr, int, int, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
        button = (delegate* unmanaged<IntPtr, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
        key = (delegate* unmanaged<IntPtr, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
        dpy = open(null);
        if (dpy == IntPtr.Zero) throw new InvalidOperationException("cannot connect to the X display for fake input");
    }

    /// <summary>Moves the pointer to screen coordinates.</summary>
    public void Move(int x, int y)
    {
        motion(dpy, -1, x, y, 0);
        sync(dpy, 0);
    }

    /// <summary>Presses or releases an X pointer button: 1 left, 2 middle, 3 right, 4 and 5 the wheel.</summary>
    public void Button(uint b, bool down)
    {
        button(dpy, b, down ? 1 : 0, 0);
        sync(dpy, 0);
    }

    /// <summary>Presses or releases the key that produces an X keysym.</summary>
    public void Key(uint keysym, bool down)
    {
        uint code = keysymToKeycode(dpy, keysym);
        if (code == 0) throw new InvalidOperationException($"no key produces keysym 0x{keysym:X}");
        key(dpy, code, down ? 1 : 0, 0);
        sync(dpy, 0);
    }

    public void Dispose() => close(dpy);
}
