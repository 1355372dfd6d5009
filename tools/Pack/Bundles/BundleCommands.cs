using Engine;

namespace Pack;

/// <summary>"pack bundle": builds a bundle from a folder and lists a bundle's assets.</summary>
public static class BundleCommands
{
    public const string Help = "build --from DIR --name NAME --out FILE | list FILE [--offset N]   bundles from folders";

    public static int Run(string[] args)
    {
        if (args.Length == 0) throw new PackException("usage: pack bundle " + Help);
        var opts = Args.Parse(args[1..], "--from", "--name", "--out", "--offset");
        switch (args[0])
        {
            case "build":
                var bytes = FromFolder(opts.Require("--from"), opts.Require("--name"));
                Write(opts.Require("--out"), bytes);
                Console.WriteLine($"bundle {opts.Require("--name")}: {bytes.Length} bytes");
                return 0;
            case "list":
                if (opts.Positional.Count != 1) throw new PackException("usage: pack bundle list FILE [--offset N]");
                ulong offset = ulong.TryParse(opts.Get("--offset") ?? "0", out var o) ? o : throw new PackException("--offset takes a number");
                var b = Bundle.LoadFromFile(Input(opts.Positional[0]), offset) ?? throw new PackException($"{opts.Positional[0]} is not a bundle");
                Console.WriteLine($"bundle {b.Name}, {b.AssetCount} assets");
                foreach (var a in b.LoadAllAssets()) Console.WriteLine($"  {a.GetType().Name,-14} {a.Name}");
                b.Unload(true);
                return 0;
            default:
                throw new PackException("usage: pack bundle " + Help);
        }
    }

    /// <summary>
    /// A bundle of every file under a folder, named by its path relative to the folder ("/" separated): fonts
    /// (".ttf", ".otf") become font assets, shader sources (".shader", ".glsl") shader assets named without the
    /// extension, scene templates (".template.json", docs/scene-template-format.md) template assets named without
    /// it, every other file a text asset under its full name.
    /// </summary>
    public static byte[] FromFolder(string folder, string bundleName)
    {
        if (!Directory.Exists(folder)) throw new PackException($"folder {folder} does not exist");
        var w = new BundleWriter(bundleName);
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            AddFile(w, Path.GetRelativePath(folder, file).Replace('\\', '/'), file);
        return w.ToArray();
    }

    public static void AddFile(BundleWriter w, string name, string file)
    {
        var ext = Path.GetExtension(name).ToLowerInvariant();
        var bytes = File.ReadAllBytes(file);
        if (name.EndsWith(TemplateSuffix, StringComparison.OrdinalIgnoreCase))
        {
            var asset = name[..^TemplateSuffix.Length];
            try
            {
                w.AddSceneTemplate(asset, Utf8(bytes, file));
            }
            catch (BundleFormatException e)
            {
                throw new PackException($"{file}: {e.Message}");
            }
            return;
        }
        switch (ext)
        {
            case ".ttf" or ".otf": w.AddFont(name, bytes); break;
            case ".shader" or ".glsl": w.AddShader(name[..^ext.Length], Utf8(bytes, file)); break;
            default: w.AddText(name, bytes); break;
        }
    }

    const string TemplateSuffix = ".template.json";

    static string Utf8(byte[] bytes, string file)
    {
        try { return new System.Text.UTF8Encoding(false, true).GetString(bytes); }
        catch (System.Text.DecoderFallbackException) { throw new PackException($"{file} is not UTF-8 text"); }
    }

    /// <summary>
    /// The path of an input file, checked before the engine's bundle reader opens it: that reader logs its own
    /// failure, so a missing file would be reported twice.
    /// </summary>
    public static string Input(string path) => File.Exists(path) ? path : throw new PackException($"input file {path} does not exist");

    public static void Write(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllBytes(path, bytes);
    }
}
