namespace Pack;

/// <summary>"pack app build": builds the sample app package folder.</summary>
public static class AppCommands
{
    public const string Help = "build --sources DIR --module GameLogic.dll --out DIR [--force]   build the sample app package";

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] != "build") throw new PackException("usage: pack app " + Help);
        var opts = Args.Parse(args[1..], "--sources", "--module", "--out");
        var inputs = new AppPackageInputs
        {
            SourceFolder = opts.Require("--sources"),
            ModulePath = opts.Require("--module"),
            OutputFolder = opts.Require("--out"),
        };
        if (opts.Flag("--force")) AppPackageBuilder.Build(inputs, Console.Out);
        else if (!AppPackageBuilder.BuildIfStale(inputs, Console.Out)) Console.WriteLine($"app package {inputs.OutputFolder} is up to date");
        return 0;
    }
}
