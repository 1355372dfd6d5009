namespace Engine.Rendering;

/// <summary>A profiling scope on a command list, ended when disposed.</summary>
public readonly struct CommandScope : IDisposable
{
    readonly CommandList? list;
    readonly string name;

    internal CommandScope(CommandList list, string name)
    {
        this.list = list;
        this.name = name;
        list.BeginScope(name);
    }

    public void Dispose() => list?.EndScope(name);
}
