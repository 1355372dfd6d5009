namespace Engine;

/// <summary>
/// The host platform's classes as the engine sees them: static and instance calls by class and method name, and field
/// reads. Every failure is a <see cref="HostCallException"/>.
/// </summary>
public interface IHostPlatform
{
    /// <summary>False off-device, where no host classes exist.</summary>
    bool IsAvailable { get; }

    object? CallStatic(string className, string method, object?[] args);
    object? Call(HostObject target, string method, object?[] args);
    object? GetStaticField(string className, string field);
    object? GetField(HostObject target, string field);
}
