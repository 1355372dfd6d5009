/*
 * Command-line front of the built-in pack: the first argument picks building, listing or
 * extracting, and the rest is parsed as options and positionals. The pack format itself is handled
 * by BuiltInPack; this code gathers its inputs and prints or saves its results. Wrong usage ends
 * in a PackException.
 */
namespace Pack;

/// <summary>"pack builtin": builds the built-in pack from a folder of member bundles, dumps its index, extracts a member.</summary>
public static class PackCommands
{
    public const string Help = "build --members DIR --out DIR [--separate] [--plain] | dump DIR | extract DIR NAME --out FILE   the built-in pack";

    public static int Run(string[] args)
    {
        if (args.Length == 0) throw new PackException("usage: pack builtin " + Help);
        var opts = Args.Parse(args[1..], "--members", "--out");
        switch (args[0])
        {
            case "build":
                var dir = opts.Require("--members");
                if (!Directory.Exists(dir)) throw new PackException($"folder {dir} does not exist");
                // Every file under the folder becomes a member named by its relative path with "/"
                // separators, so DIR/ui/main.9 is "ui/main.9". A stray file whose name
                // BuiltInPack.Write rejects fails the build.
                var members = Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
                    .Select(f => new PackMember(Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes(f))).ToList();
                // Both flags switch a default off: without them the pack is one bundle and
                // scrambled. hasAbc keeps its default, so dump reports "no" for packs built here.
                BuiltInPack.Write(opts.Require("--out"), members, !opts.Flag("--separate"), !opts.Flag("--plain"));
                Console.WriteLine($"built-in pack with {members.Count} members written to {opts.Require("--out")}");
                return 0;
            case "dump":
                if (opts.Positional.Count != 1) throw new PackException("usage: pack builtin dump DIR");
                var index = BuiltInPack.ReadIndex(BuiltInPack.PackPath(opts.Positional[0]));
                Console.WriteLine($"mode {(index.OneBundle ? "one-bundle" : "separate-files")}, {(index.Encrypt ? "scrambled" : "plain")}, code-and-table pack {(index.HasAbc ? "yes" : "no")}, {index.Members.Count} members");
                // Offsets are shown as stored, counted from the end of the reserved index area, so
                // the first member is at 0.
                foreach (var m in index.Members)
                    Console.WriteLine(index.OneBundle ? $"  {m.Name}\t{m.Md5}\t{m.Offset}" : $"  {m.Name}\t{m.Md5}\t{m.NewName}");
                return 0;
            case "extract":
                if (opts.Positional.Count != 2) throw new PackException("usage: pack builtin extract DIR NAME --out FILE");
                BundleCommands.Write(opts.Require("--out"), BuiltInPack.Extract(opts.Positional[0], opts.Positional[1]));
                return 0;
            default:
                throw new PackException("usage: pack builtin " + Help);
        }
    }
}
