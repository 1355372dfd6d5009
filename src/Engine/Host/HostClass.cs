namespace Engine;

/// <summary>A handle on a class of the host platform, for its static methods. Failures raise <see cref="HostCallException"/>.</summary>
public sealed class HostClass
{
    public HostClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public void CallStatic(string method, params object?[]? args) => HostBridge.CallStatic(Name, method, args);

    public T? CallStatic<T>(string method, params object?[]? args) => HostBridge.CallStatic<T>(Name, method, args);

    public override string ToString() => Name;
}
