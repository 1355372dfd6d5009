using System.Reflection;

namespace Engine;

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
