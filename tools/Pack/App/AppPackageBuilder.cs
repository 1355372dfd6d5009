using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Pack;

/// <summary>What goes into a sample app package.</summary>
public sealed class AppPackageInputs
{
    /// <summary>The sample app package sources (build settings, fonts, tables): samples/AppPackage.</summary>
    public required string SourceFolder { get; init; }

    /// <summary>The built game logic module.</summary>
    public required string ModulePath { get; init; }

    public required string OutputFolder { get; init; }
}

/// <summary>
/// Builds the app package folder the client reads: build settings, the game logic module under its packed name,
/// the "Code/" metadata images of the ahead-of-time compiled modules and the fonts. The output is deterministic,
/// and a stamp of the inputs tells whether a package is current.
/// </summary>
public static class AppPackageBuilder
{
    public const string StampFile = "package.stamp";

    /// <summary>Raised to this when the layout of the package changes, so older packages count as stale.</summary>
    const int LayoutVersion = 1;

    public static bool IsCurrent(AppPackageInputs inputs)
    {
        var stamp = Path.Combine(inputs.OutputFolder, StampFile);
        return File.Exists(stamp) && File.ReadAllText(stamp).Trim() == Fingerprint(inputs);
    }

    /// <summary>Builds the package when it is missing or stale; true when it built.</summary>
    public static bool BuildIfStale(AppPackageInputs inputs, TextWriter? log = null)
    {
        if (IsCurrent(inputs)) return false;
        Build(inputs, log);
        return true;
    }

    public static void Build(AppPackageInputs inputs, TextWriter? log = null)
    {
        if (!File.Exists(inputs.ModulePath)) throw new PackException($"game logic module {inputs.ModulePath} does not exist");
        if (!Directory.Exists(inputs.SourceFolder)) throw new PackException($"app package sources {inputs.SourceFolder} do not exist");
        var outDir = Path.GetFullPath(inputs.OutputFolder);
        // Build next to the target and swap it in, so a reader never sees half a package.
        var staging = outDir + ".building";
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        Directory.CreateDirectory(staging);

        WriteBuildSettings(inputs.SourceFolder, staging);
        File.Copy(inputs.ModulePath, Path.Combine(staging, QvHotCodeApp.PackedModule));

        var resources = Path.Combine(staging, "Resources");
        var code = Path.Combine(resources, "Code");
        Directory.CreateDirectory(code);
        foreach (var name in QvHotCodeApp.AOTMetaAssemblyNames)
        {
            var image = MetadataImage(name) ?? throw new PackException($"no metadata image found for {name}");
            File.WriteAllBytes(Path.Combine(code, name + ".bytes"), image);
        }

        CopyFonts(Path.Combine(inputs.SourceFolder, "Fonts"), Path.Combine(resources, "Fonts"), log);
        CopyResources(Path.Combine(inputs.SourceFolder, "Resources"), resources);

        File.WriteAllText(Path.Combine(staging, StampFile), Fingerprint(inputs) + "\n");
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

    static void CopyFonts(string from, string to, TextWriter? log)
    {
        if (!Directory.Exists(from)) return;
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from).OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
            {
                // The runtime font reader takes single fonts: ship the collection's first face.
                var ttf = TrueTypeCollection.ExtractFace(File.ReadAllBytes(file));
                File.WriteAllBytes(Path.Combine(to, Path.ChangeExtension(name, ".ttf")), ttf);
                log?.WriteLine($"font {name}: first face extracted ({ttf.Length} bytes)");
            }
            else File.Copy(file, Path.Combine(to, name));
        }
    }

    static void CopyResources(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(from, file);
            var dest = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest, true);
        }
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

    /// <summary>A digest of everything the package is built from.</summary>
    public static string Fingerprint(AppPackageInputs inputs)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes("layout:" + LayoutVersion + "\n"));
        sha.AppendData(File.Exists(inputs.ModulePath) ? File.ReadAllBytes(inputs.ModulePath) : Array.Empty<byte>());
        if (Directory.Exists(inputs.SourceFolder))
        {
            foreach (var file in Directory.GetFiles(inputs.SourceFolder, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                sha.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(inputs.SourceFolder, file).Replace('\\', '/') + "\n"));
                sha.AppendData(File.ReadAllBytes(file));
            }
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }
}
