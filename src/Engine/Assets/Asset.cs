namespace Engine;

/// <summary>Base of every loadable asset: a name and, once released, a dead flag.</summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name ?? "";

    public string Name { get; set; }

    /// <summary>False once the asset has been released (unloaded with its bundle, or destroyed).</summary>
    public bool IsAlive { get; private set; } = true;

    public virtual void Release() => IsAlive = false;

    public override string ToString() => $"{GetType().Name}({Name})";
}
