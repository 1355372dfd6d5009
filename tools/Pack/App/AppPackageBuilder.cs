using System.Runtime.InteropServices;
using System.Text.Json;
using Base.Resource;
using Engine;

namespace Pack;

/// <summary>
/// Builds the app package folder the client reads: its build settings, and the built-in pack (scrambled, one file)
/// with two members: "ds_pkg_711_.bytes", the game logic module, and the packed resources "_res_data.9" with the
/// "Code/" metadata images of the ahead-of-time compiled modules, the shaders of the render features
/// (<see cref="ShaderSources"/>) and the sources' "Resources" folder. The fonts lie once, loose in the package's
/// resources folder: the desktop program registers them from there, and a packed lookup of "Fonts/..." finds them
/// there as its fallback (a copy in the packed bundle, some megabytes, would be read and unscrambled on every start
/// for nothing). The output is deterministic, and a stamp of the inputs tells whether a package is current.
/// The sources' "Bundles" folder adds the game's bundles: each sub-folder one member named like the folder, and
/// "deps.json" the packed dependency table.
/// </summary>
public static class AppPackageBuilder
{
    public const string StampFile = "package.stamp";

    /// <summary>Raised to this when the layout of the package changes, so older packages count as stale.</summary>
    const int LayoutVersion = 4;

    /// <summary>The stamp of a package: the module and every file of the sources.</summary>
    static BuildStamp Stamp(AppPackageInputs inputs, string folder)
    {
        var sources = BuildStamp.Folder(inputs.SourceFolder, "source/");
        var all = new (string name, string path)[sources.Length + 1];
        all[0] = ("module " + Path.GetFullPath(inputs.ModulePath), inputs.ModulePath);
        sources.CopyTo(all, 1);
        return new BuildStamp(Path.Combine(folder, StampFile), LayoutVersion, all);
    }

    public static bool IsCurrent(AppPackageInputs inputs) => Stamp(inputs, inputs.OutputFolder).IsCurrent();

    /// <summary>Builds the package when it is missing or stale; true when it built.</summary>
    public static bool BuildIfStale(AppPackageInputs inputs, TextWriter? log = null) =>
        Stamp(inputs, inputs.OutputFolder).BuildIfStale(() => Build(inputs, log));

    public static void Build(AppPackageInputs inputs, TextWriter? log = null)
    {
        if (!File.Exists(inputs.ModulePath)) throw new PackException($"game logic module {inputs.ModulePath} does not exist");
        if (!Directory.Exists(inputs.SourceFolder)) throw new PackException($"app package sources {inputs.SourceFolder} do not exist");
        // The times are taken before the bytes, so an input changed while the package builds shows at the next check.
        var stamp = Stamp(inputs, inputs.OutputFolder);
        var times = stamp.FileTimes();
        var outDir = Path.GetFullPath(inputs.OutputFolder);
        // Build next to the target and swap it in, so a reader never sees half a package.
        var staging = outDir + ".building";
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        Directory.CreateDirectory(staging);

        WriteBuildSettings(inputs.SourceFolder, staging);
        var fonts = Fonts(Path.Combine(inputs.SourceFolder, "Fonts"), log);
        var members = new List<PackMember>
        {
            new(QvPathUtil.DllScriptBundleName, new BundleWriter(QvPathUtil.DllScriptBundleName)
                .AddText(QvPathUtil.DllScriptBundleName, File.ReadAllBytes(inputs.ModulePath)).ToArray()),
            new(QvBibResources.ResName, PackedResources(inputs.SourceFolder)),
        };
        members.AddRange(GameBundles(Path.Combine(inputs.SourceFolder, BundlesFolderName)));
        BuiltInPack.Write(staging, members, oneBundle: true, encrypt: true);

        var resources = Path.Combine(staging, AppPackage.ResourcesFolderName);
        foreach (var (name, bytes) in fonts)
        {
            Directory.CreateDirectory(Path.Combine(resources, "Fonts"));
            AtomicFile.WriteAllBytes(Path.Combine(resources, "Fonts", name), bytes);
        }

        BuildStamp.Write(Path.Combine(staging, StampFile), stamp.Fingerprint(), times);
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        Directory.Move(staging, outDir);
        log?.WriteLine($"app package written to {outDir}");
    }

    static void WriteBuildSettings(string source, string staging)
    {
        var src = Path.Combine(source, "build.json");
        if (!File.Exists(src)) throw new PackException($"{src} is missing");
        try
        {
            using var _ = JsonDocument.Parse(File.ReadAllBytes(src));
        }
        catch (JsonException e)
        {
            throw new PackException($"{src} is not valid JSON: {e.Message}");
        }
        File.Copy(src, Path.Combine(staging, "build.json"));
    }

    /// <summary>The sources' folder of the game's bundles.</summary>
    public const string BundlesFolderName = "Bundles";

    /// <summary>
    /// The game's bundles: every sub-folder of <paramref name="folder"/> one member named like it (files as
    /// <c>pack bundle build</c> takes them), and "deps.json" ({"deps": {...}}) the packed dependency table.
    /// </summary>
    static IEnumerable<PackMember> GameBundles(string folder)
    {
        if (!Directory.Exists(folder)) yield break;
        foreach (var dir in Directory.GetDirectories(folder).OrderBy(d => d, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            yield return new PackMember(name, BundleCommands.FromFolder(dir, name));
        }
        var deps = Path.Combine(folder, "deps.json");
        if (!File.Exists(deps)) yield break;
        using var doc = JsonSource.Load(deps);
        var table = DepTableWriter.Write(DepTableWriter.FromSource(JsonSource.Require(doc.RootElement, "deps", deps), deps + ": deps"));
        yield return new PackMember(QvPathUtil.BuildinDepConfName, new BundleWriter(QvPathUtil.BuildinDepConfName).AddText(QvPathUtil.BuildinDepConfName, table).ToArray());
    }

    /// <summary>The packed resources bundle: metadata images under "Code/", shaders by name, and the sources' "Resources" folder.</summary>
    static byte[] PackedResources(string source)
    {
        var w = new BundleWriter(QvBibResources.ResName);
        foreach (var name in QvHotCodeApp.AOTMetaAssemblyNames)
        {
            var image = MetadataImage(name) ?? throw new PackException($"no metadata image found for {name}");
            w.AddText("Code/" + name + ".bytes", image);
        }
        foreach (var (name, text) in ShaderSources.Read(source)) w.AddShader(name, text);
        var extra = Path.Combine(source, AppPackage.ResourcesFolderName);
        if (Directory.Exists(extra))
            foreach (var file in Directory.GetFiles(extra, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
                BundleCommands.AddFile(w, Path.GetRelativePath(extra, file).Replace('\\', '/'), file);
        return w.ToArray();
    }

    /// <summary>The fonts to ship, by file name: a collection becomes its first face.</summary>
    static List<(string name, byte[] bytes)> Fonts(string from, TextWriter? log)
    {
        var list = new List<(string, byte[])>();
        if (!Directory.Exists(from)) return list;
        foreach (var file in Directory.GetFiles(from).OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
            {
                // The runtime font reader takes single fonts: ship the collection's first face.
                var ttf = TrueTypeCollection.ExtractFace(File.ReadAllBytes(file));
                list.Add((Path.ChangeExtension(name, ".ttf"), ttf));
                log?.WriteLine($"font {name}: first face extracted ({ttf.Length} bytes)");
            }
            else if (name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                list.Add((name, File.ReadAllBytes(file)));
        }
        return list;
    }

    /// <summary>
    /// The metadata image of a module: its reference assembly (metadata only) when the SDK's reference pack has it,
    /// else the module itself as the runtime or this tool loaded it.
    /// </summary>
    static byte[]? MetadataImage(string fileName)
    {
        foreach (var dir in MetadataSearchFolders())
        {
            var p = Path.Combine(dir, fileName);
            if (File.Exists(p)) return File.ReadAllBytes(p);
        }
        return null;
    }

    static IEnumerable<string> MetadataSearchFolders()
    {
        var runtimeDir = RuntimeEnvironment.GetRuntimeDirectory();
        var version = new DirectoryInfo(runtimeDir.TrimEnd('/', '\\')).Name;
        var dotnetRoot = Path.GetFullPath(Path.Combine(runtimeDir, "..", "..", ".."));
        var refDir = Path.Combine(dotnetRoot, "packs", "Microsoft.NETCore.App.Ref", version, "ref", "net" + Environment.Version.Major + "." + Environment.Version.Minor);
        if (Directory.Exists(refDir)) yield return refDir;
        yield return runtimeDir;
        yield return AppContext.BaseDirectory;
    }
}
