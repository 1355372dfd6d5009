namespace Pack;

/// <summary>"pack scramble": writes a file in the scrambled bundle format, or undoes it.</summary>
public static class ScrambleCommands
{
    public const string Help = "IN --out OUT [--undo]   scramble a bundle file (key drawn from its bytes), or unscramble it";

    public static int Run(string[] args)
    {
        var opts = Args.Parse(args, "--out");
        if (opts.Positional.Count != 1) throw new PackException("usage: pack scramble " + Help);
        var input = File.ReadAllBytes(opts.Positional[0]);
        byte[] output;
        if (opts.Flag("--undo"))
            output = BundleStreamExtension.Unscramble(input) ?? throw new PackException($"{opts.Positional[0]} has no scrambled header");
        else
            output = BundleStreamExtension.Scramble(input, BuiltInPack.KeyFor(input));
        BundleCommands.Write(opts.Require("--out"), output);
        return 0;
    }
}
