/*
 * Builds bundles from UI package sources and prints the packages of a bundle as JSON. For a build,
 * UiSource parses and checks the source, BundleWriter collects the package and its decoded
 * pictures, and the file is written only after all of that has succeeded. A dump loads the bundle,
 * converts its packages through UiSourceWriter and unloads it again.
 */
using Engine;
using Engine.Imaging;
using Engine.Ui;

namespace Pack;

/// <summary>"pack ui": builds a bundle holding a UI package (and its pictures) from its JSON source, and prints one back as source.</summary>
public static class UiCommands
{
    public const string Help = "build SRC.json OUT [--bundle NAME] | dump FILE   UI packages (docs/ui-toolkit.md)";

    public static int Run(string[] args)
    {
        if (args.Length == 0) throw new PackException("usage: pack ui " + Help);
        // The empty case is refused above because args[0] and the slice need at least one element.
        var opts = Args.Parse(args[1..], "--bundle");
        switch (args[0], opts.Positional.Count)
        {
            case ("build", 2):
                Build(opts.Positional[0], opts.Positional[1], opts.Get("--bundle"));
                return 0;
            case ("dump", 1):
                Console.WriteLine(Dump(opts.Positional[0]));
                return 0;
            default:
                throw new PackException("usage: pack ui " + Help);
        }
    }

    /// <summary>The bundle of a source: the package under its asset name and each listed PNG as a texture.</summary>
    public static byte[] BuildBundle(string src, string? bundleName, out UiPackageAsset package)
    {
        var read = UiSource.Read(src);
        package = read.Package;
        BundleWriter w;
        try
        {
            // Without --bundle the bundle takes the package's name, not its asset name. An
            // ArgumentException from the bundle writer is turned into a one-line error that names
            // the source.
            w = new BundleWriter(bundleName ?? package.PackageName).AddUiPackage(package);
        }
        catch (ArgumentException e)
        {
            throw new PackException($"{src}: {e.Message}");
        }
        // Loading and adding have separate try blocks, so the message can tell an unreadable
        // picture from one the bundle refuses.
        foreach (var (name, file) in read.Textures)
        {
            PngImage png;
            try
            {
                png = PngImage.Load(file);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                throw new PackException($"{src}: textures.{name}: {file} is not a PNG picture we read: {e.Message}");
            }
            try
            {
                w.AddTexture(name, png.Width, png.Height, png.Rgba.ToArray());
            }
            catch (ArgumentException e)
            {
                throw new PackException($"{src}: textures.{name}: {e.Message}");
            }
        }
        return w.ToArray();
    }

    static void Build(string src, string output, string? bundleName)
    {
        var bytes = BuildBundle(src, bundleName, out var package);
        OutputFile.Write(output, bytes);
        int nodes = package.Components.Sum(Count);
        Console.WriteLine($"UI package {package.PackageName}: {package.Components.Count} components, {nodes} nodes, {bytes.Length} bytes: {output}");
    }

    /// <summary>
    /// Counts the node itself and everything below it: a component with two childless children
    /// gives 3.
    /// </summary>
    static int Count(UiNodeDef n) => 1 + n.Children.Sum(Count);

    /// <summary>Every UI package of a bundle file as source JSON, with the bundle's textures listed.</summary>
    public static string Dump(string file)
    {
        var b = Bundle.LoadFromFile(BundleCommands.Input(file)) ?? throw new PackException($"{file} is not a bundle");
        try
        {
            var packages = b.LoadAllAssets<UiPackageAsset>();
            // Thrown inside the try, so the bundle is unloaded on this path too.
            if (packages.Length == 0) throw new PackException($"{file}: the bundle holds no UI package");
            var textures = b.LoadAllAssets<TextureAsset>().Select(t => (t.Name, t.Width, t.Height)).ToArray();
            // The join runs to the end before the finally block, so the assets are still loaded
            // while their JSON is made.
            return string.Join("\n", packages.Select(p => UiSourceWriter.ToJson(p, textures)));
        }
        finally
        {
            b.Unload(true);
        }
    }
}
