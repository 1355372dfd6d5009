/*
 * Checks the arguments, settles which checkout to work in and passes its paths to ContentBuilder.
 * Without --force the builder compares its stamp first and builds only missing or stale content.
 * Wrong usage or no checkout throws PackException, while a fresh build and an up-to-date result
 * both return 0.
 */
namespace Pack;

/// <summary>"pack content build": the sample content that the embedded content server serves.</summary>
public static class ContentCommands
{
    public const string Help = "build [--repo DIR] [--force]   the sample content (samples/ContentSource -> samples/Content)";

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] != "build") throw new PackException("usage: pack content " + Help);
        var opts = Args.Parse(args[1..], "--repo");
        if (opts.Positional.Count != 0) throw new PackException("usage: pack content " + Help);
        // A folder named with --repo is taken as given; only the search looks for GameClient.slnx.
        var repo = opts.Get("--repo") ?? FindCheckout()
            ?? throw new PackException("no source checkout (a folder with GameClient.slnx) found from the current folder; name it with --repo");
        var inputs = ContentInputs.InCheckout(Path.GetFullPath(repo));
        if (opts.Flag("--force")) ContentBuilder.Build(inputs, Console.Out);
        else if (!ContentBuilder.BuildIfStale(inputs, Console.Out)) Console.WriteLine($"sample content {inputs.OutputFolder} is up to date");
        return 0;
    }

    /// <summary>The checkout that holds the current folder, else the one this tool was built in.</summary>
    static string? FindCheckout()
    {
        // The nearest marker at or above the current folder wins; the tool's own folder is tried
        // only after that walk passes the root.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        return null;
    }
}
