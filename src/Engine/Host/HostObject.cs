namespace Engine;

/// <summary>A reference to an object on the host platform's side, such as the activity that hosts the game.</summary>
public sealed class HostObject
{
    static int lastId;
    readonly Dictionary<string, object?> fields = new(StringComparer.Ordinal);

    public HostObject(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        Id = Interlocked.Increment(ref lastId);
    }

    /// <summary>Fully qualified name of the object's class; static calls "on the object's class" go there.</summary>
    public string ClassName { get; }

    public int Id { get; }

    /// <summary>Sets an instance field that the desktop stand-in answers field reads with.</summary>
    public HostObject SetField(string name, object? value)
    {
        lock (fields) fields[name] = value;
        return this;
    }

    internal bool TryGetField(string name, out object? value)
    {
        lock (fields) return fields.TryGetValue(name, out value);
    }

    public override string ToString() => $"{ClassName}@{Id}";
}
