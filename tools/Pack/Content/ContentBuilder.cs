using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Base.Resource;

namespace Pack;

/// <summary>
/// Builds the sample content that the embedded content server serves (docs/content-server.md, "The sample
/// content"): the version configuration for every channel and configuration tag the sample app package can ask
/// for, the region configuration, the forced and background file lists with their files (bundles, tables as
/// password zips, dependency and language tables, a newer build of the sample game logic module), and the static
/// documents (server lists, notices, maintenance notice). The output is deterministic, and a stamp of the inputs
/// tells whether it is current, cheaply while the inputs' file times hold.
/// </summary>
public static partial class ContentBuilder
{
    public const string StampFile = "content.stamp";
    public const string IndexFile = "index.json";

    /// <summary>Raised to this when the layout of the content changes, so older content counts as stale.</summary>
    const int LayoutVersion = 1;

    static BuildStamp Stamp(ContentInputs inputs, string folder)
    {
        var app = inputs.AppPackageSources;
        var appInputs = new[]
        {
            ("app/build.json", Path.Combine(app, "build.json")),
            ("app/LocalConfig.json", Path.Combine(app, "Resources", "LocalConfig.json")),
            ("app/channel.json", Path.Combine(app, "Resources", "channel.json")),
        };
        var sources = BuildStamp.Folder(inputs.SourceFolder, "source/");
        var module = BuildStamp.Folder(Path.GetDirectoryName(Path.GetFullPath(inputs.GameLogicProject))!, "module/", "bin", "obj");
        // Joined as arrays: the client checks the content on every start, and LINQ over pairs compiles at run time.
        var all = new (string name, string path)[sources.Length + appInputs.Length + module.Length];
        sources.CopyTo(all, 0);
        appInputs.CopyTo(all, sources.Length);
        module.CopyTo(all, sources.Length + appInputs.Length);
        return new BuildStamp(Path.Combine(folder, StampFile), LayoutVersion, all);
    }

    public static bool IsCurrent(ContentInputs inputs) => Stamp(inputs, inputs.OutputFolder).IsCurrent();

    /// <summary>Builds the content when it is missing or stale; true when it built.</summary>
    public static bool BuildIfStale(ContentInputs inputs, TextWriter? log = null) =>
        Stamp(inputs, inputs.OutputFolder).BuildIfStale(() => Build(inputs, log));

    public static void Build(ContentInputs inputs, TextWriter? log = null)
    {
        if (!Directory.Exists(inputs.SourceFolder)) throw new PackException($"content sources {inputs.SourceFolder} do not exist");
        // The times are taken before the bytes, so an input changed while the content builds shows at the next check.
        var stamp = Stamp(inputs, inputs.OutputFolder);
        var times = stamp.FileTimes();
        var site = ContentSite.Read(inputs);

        var outDir = Path.GetFullPath(inputs.OutputFolder);
        // Built next to the target and swapped in, so the server never serves half of it; the work folder holds
        // the files of the update lists before they are laid out for their download bases.
        var staging = outDir + ".building";
        var work = outDir + ".work";
        foreach (var d in new[] { staging, work })
        {
            if (Directory.Exists(d)) Directory.Delete(d, true);
            Directory.CreateDirectory(d);
        }
        var written = new HashSet<string>(StringComparer.Ordinal);

        foreach (var t in site.Targets)
        {
            if (site.Address(t.ConfigUrl, t, "configUrl") is { } config) Put(staging, written, config, site.VersionBytes);
            if (site.ZonesBytes != null && t.ZonesUrl.Length > 0 && site.Address(t.ZonesUrl, t, "bigZoneConfigUrl") is { } zones)
                Put(staging, written, zones, site.ZonesBytes);
        }
        foreach (var (name, path) in BuildStamp.Folder(Path.Combine(inputs.SourceFolder, "static")))
            Put(staging, written, name, File.ReadAllBytes(path));

        var module = BuildModule(inputs, site.GameLogicBuild, log);
        WriteUpdate(site, "force", "forceRes", staging, work, written, module);
        WriteUpdate(site, "back", "backRes", staging, work, written, null);
        site.CheckServed(staging);

        WriteIndex(staging);
        BuildStamp.Write(Path.Combine(staging, StampFile), stamp.Fingerprint(), times);
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        Directory.Move(staging, outDir);
        Directory.Delete(work, true);
        log?.WriteLine($"sample content written to {outDir}");
    }

    /// <summary>Writes one served file; a path written twice must get the same bytes (two targets sharing a document).</summary>
    static void Put(string root, HashSet<string> written, string relative, byte[] bytes)
    {
        if (!QvPathUtil.IsSafeName(relative)) throw new PackException($"{relative} is not a safe relative path for the content folder");
        var path = Path.Combine(root, relative);
        if (!written.Add(relative))
        {
            if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) throw new PackException($"{relative} would be written twice with different contents");
            return;
        }
        OutputFile.Write(path, bytes);
    }

    /// <summary>The index of the served files: path, size and MD5 of each, in ordinal order.</summary>
    static void WriteIndex(string root)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", "sample content");
            w.WriteStartArray("files");
            foreach (var (name, path) in BuildStamp.Folder(root))
            {
                var bytes = File.ReadAllBytes(path);
                w.WriteStartObject();
                w.WriteString("path", name);
                w.WriteNumber("size", bytes.Length);
                w.WriteString("md5", Convert.ToHexString(MD5.HashData(bytes)));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        OutputFile.Write(Path.Combine(root, IndexFile), buffer.ToArray());
    }

    /// <summary>The sample game logic module built with the content constant and the build name; null without a name.</summary>
    static byte[]? BuildModule(ContentInputs inputs, string? buildName, TextWriter? log)
    {
        if (string.IsNullOrEmpty(buildName)) return null;
        log?.WriteLine($"building the game logic module {buildName} for the sample content...");
        ModuleBuild.Run(inputs.GameLogicProject, new Dictionary<string, string> { ["GameLogicBuild"] = buildName });
        var dll = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(inputs.GameLogicProject))!, "bin", "content", "net10.0", "GameLogic.dll");
        return InputFile.Read(dll);
    }

    static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);
}
