using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// Loads code modules from bytes. Each module gets a load context of its own that resolves every other
/// assembly from the default context, so the module binds to the framework and engine already loaded and
/// their types stay identical; a process can load several modules of one name (a test does).
/// </summary>
public static class CodeModules
{
    static int counter;

    /// <summary>Loads a module image (and optional symbols). Throws <see cref="BadImageFormatException"/> for bytes that are no module.</summary>
    public static CodeModule Load(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Length == 0) throw new BadImageFormatException("the module image is empty");
        var ctx = new ModuleLoadContext("module#" + Interlocked.Increment(ref counter));
        using var ms = new MemoryStream(image, writable: false);
        using var ps = symbols == null ? null : new MemoryStream(symbols, writable: false);
        var asm = ctx.LoadFromStream(ms, ps);
        return new CodeModule(asm);
    }

    /// <summary>
    /// Accepts a metadata image for an ahead-of-time compiled module. This runtime compiles generic code on
    /// demand, so there is nothing to add; an image that is not a module image is refused with code 1.
    /// </summary>
    public static int SupplementMetadata(byte[]? image, MetadataMode mode)
    {
        if (image == null || image.Length < 2) return 1;
        return image[0] == (byte)'M' && image[1] == (byte)'Z' ? 0 : 1;
    }

    sealed class ModuleLoadContext : AssemblyLoadContext
    {
        public ModuleLoadContext(string name) : base(name, isCollectible: false) { }

        protected override Assembly? Load(AssemblyName name) => null;
    }
}
