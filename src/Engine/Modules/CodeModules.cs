using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>How a metadata supplement may relate to the module it describes.</summary>
public enum MetadataMode
{
    /// <summary>The image must match the module exactly.</summary>
    Consistent,
    /// <summary>The image may describe more than the module holds.</summary>
    SuperSet,
}

/// <summary>A code module loaded from bytes.</summary>
public sealed class CodeModule
{
    internal CodeModule(Assembly assembly) => Assembly = assembly;

    public Assembly Assembly { get; }
    public string Name => Assembly.GetName().Name ?? "";

    /// <summary>A type by full name (a type in the global namespace by its plain name).</summary>
    public Type? FindType(string fullName) => Assembly.GetType(fullName, throwOnError: false);

    /// <summary>A public static method by name; with several overloads the one taking <paramref name="argCount"/> parameters.</summary>
    public static MethodInfo? FindPublicStatic(Type type, string name, int argCount = -1)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (m.Name == name && (argCount < 0 || m.GetParameters().Length == argCount)) return m;
        return null;
    }

    /// <summary>Invokes a public static method; an exception inside it comes out unwrapped.</summary>
    public object? InvokeStatic(string typeName, string methodName, params object?[] args)
    {
        var t = FindType(typeName) ?? throw new TypeLoadException($"type \"{typeName}\" not found in module {Name}");
        var m = FindPublicStatic(t, methodName, args.Length)
            ?? throw new MissingMethodException($"public static method \"{typeName}.{methodName}\" with {args.Length} parameters not found in module {Name}");
        try
        {
            return m.Invoke(null, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}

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
