using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// The process environment as native libraries see it. On Unix the runtime keeps its own copy of the environment,
/// so a variable set through <see cref="Environment.SetEnvironmentVariable(string, string)"/> never reaches a
/// native library that reads it with getenv; the window layer reads DISPLAY that way.
/// </summary>
internal static unsafe class NativeEnvironment
{
    static readonly delegate* unmanaged<byte*, byte*> getenv = Resolve();

    static delegate* unmanaged<byte*, byte*> Resolve()
    {
        if (OperatingSystem.IsWindows()) return null;
        foreach (var name in new[] { "libc.so.6", "libc.so.7", "libc" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "getenv", out var f))
                return (delegate* unmanaged<byte*, byte*>)f;
        return null;
    }

    /// <summary>The native value of a variable; the runtime's copy where there is no C library to ask.</summary>
    public static string? Get(string name)
    {
        if (getenv == null) return Environment.GetEnvironmentVariable(name);
        int len = System.Text.Encoding.UTF8.GetByteCount(name);
        Span<byte> buf = len < 256 ? stackalloc byte[len + 1] : new byte[len + 1];
        System.Text.Encoding.UTF8.GetBytes(name, buf);
        buf[len] = 0;
        fixed (byte* p = buf)
        {
            var v = getenv(p);
            return v == null ? null : Marshal.PtrToStringUTF8((IntPtr)v);
        }
    }
}
