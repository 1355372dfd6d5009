namespace Pack;

/// <summary>
/// The content pipeline's command line: "pack GROUP VERB ARGS...". Each command group lives in its own file and
/// registers itself in <see cref="Groups"/>.
/// </summary>
public static class Program
{
    /// <summary>Command groups by name: each takes the arguments after the group name and returns an exit code.</summary>
    static readonly Dictionary<string, (string help, Func<string[], int> run)> Groups = new(StringComparer.Ordinal)
    {
        ["app"] = (AppCommands.Help, AppCommands.Run),
        ["bundle"] = (BundleCommands.Help, BundleCommands.Run),
        ["scramble"] = (ScrambleCommands.Help, ScrambleCommands.Run),
        ["builtin"] = (PackCommands.Help, PackCommands.Run),
        ["zip"] = (ZipCommands.Help, ZipCommands.Run),
        ["json"] = (JsonCommands.Help, JsonCommands.Run),
        ["deps"] = (DepsCommands.Help, DepsCommands.Run),
        ["lang"] = (LangCommands.Help, LangCommands.Run),
        ["abc"] = (AbcCommands.Help, AbcCommands.Run),
        ["obb"] = (ObbCommands.Help, ObbCommands.Run),
        ["filelist"] = (FileListCommands.Help, FileListCommands.Run),
        ["content"] = (ContentCommands.Help, ContentCommands.Run),
        ["ui"] = (UiCommands.Help, UiCommands.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            PrintHelp();
            return args.Length == 0 ? 2 : 0;
        }
        if (!Groups.TryGetValue(args[0], out var group))
        {
            Console.Error.WriteLine($"pack: unknown command \"{args[0]}\"");
            PrintHelp();
            return 2;
        }
        try
        {
            return group.run(args[1..]);
        }
        catch (PackException e)
        {
            Console.Error.WriteLine("pack: " + e.Message);
            return 1;
        }
        // Every command reads and writes files: one that is missing, unreadable or cannot be written is the
        // tool's failure to report in a line, whichever command and whichever of its inputs or outputs it was.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("pack: " + e.Message);
            return 1;
        }
    }

    static void PrintHelp()
    {
        Console.WriteLine("usage: pack COMMAND ARGS...");
        foreach (var (name, (help, _)) in Groups.OrderBy(g => g.Key))
            Console.WriteLine($"  {name,-8} {help}");
    }
}
