namespace Engine.Rendering;

/// <summary>A pool of command lists, so passes that make one per frame do not allocate.</summary>
public static class CommandLists
{
    static readonly Stack<CommandList> free = new();

    public static CommandList Get(string name = "")
    {
        var l = free.Count > 0 ? free.Pop() : new CommandList();
        l.Name = name ?? "";
        l.Clear();
        return l;
    }

    public static void Release(CommandList? list)
    {
        if (list == null || free.Contains(list)) return;
        list.Clear();
        free.Push(list);
    }
}
