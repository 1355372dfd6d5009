/*
 * Turns the command line into FileListOptions, has FileListBuilder scan the folder and write the
 * list, then optionally copies the files into their download layout from the entries that came
 * back.
 */
using System.Globalization;

namespace Pack;

/// <summary>"pack filelist build": a file list document of a folder of files, with their MD5s.</summary>
public static class FileListCommands
{
    public const string Help = "build SRC_DIR OUT.json [--ver N] [--level N] [--meta META.json] [--title T] [--tip T] [--copy-to DIR]   file list of a folder";

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] != "build") throw new PackException("usage: pack filelist " + Help);
        var opts = Args.Parse(args[1..], "--ver", "--level", "--meta", "--title", "--tip", "--copy-to");
        if (opts.Positional.Count != 2) throw new PackException("usage: pack filelist " + Help);
        // Version and level are defaults that the meta file can override per file, while --title
        // and --tip win over the meta file.
        var options = new FileListOptions
        {
            Version = Whole(opts.Get("--ver"), "--ver", 1),
            Level = Whole(opts.Get("--level"), "--level", 0),
            MetaPath = opts.Get("--meta"),
            Title = opts.Get("--title"),
            Tip = opts.Get("--tip"),
        };
        var entries = FileListBuilder.Build(opts.Positional[0], opts.Positional[1], options);
        // With version 3, a/b.txt is copied to DIR/3/a/b.txt.
        if (opts.Get("--copy-to") is { } copyTo) FileListBuilder.CopyToDownloadLayout(entries, copyTo);
        // Summed as long because a LINQ sum of ints throws once it passes int.MaxValue.
        Console.WriteLine($"file list {opts.Positional[1]}: {entries.Count} files, {entries.Sum(e => (long)e.Size)} bytes");
        return 0;
    }

    static int Whole(string? text, string name, int fallback)
    {
        if (text == null) return fallback;
        // A leading sign is accepted, so -1 parses; spaces, group separators and decimals are
        // refused.
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw new PackException($"{name} takes a whole number");
    }
}
