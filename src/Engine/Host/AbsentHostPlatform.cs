/*
 * Reports itself unavailable and answers each host call or field read with a HostCallException
 * naming the class and member asked for. It has no state, so one shared instance is enough.
 */
namespace Engine;

/// <summary>The platform of a machine without host classes: every call fails.</summary>
public sealed class AbsentHostPlatform : IHostPlatform
{
    public static readonly AbsentHostPlatform Instance = new();

    public bool IsAvailable => false;

    public object? CallStatic(string className, string method, object?[] args) => throw Absent($"{className}.{method}()");
    public object? Call(HostObject target, string method, object?[] args) => throw Absent($"{target.ClassName}.{method}()");
    public object? GetStaticField(string className, string field) => throw Absent($"{className}.{field}");
    public object? GetField(HostObject target, string field) => throw Absent($"{target.ClassName}.{field}");

    /// <summary>
    /// Only builds the exception; the callers throw it, which lets them stay single expressions
    /// without a return value.
    /// </summary>
    static HostCallException Absent(string what) => new($"no host platform on this device: {what} is not available");
}
