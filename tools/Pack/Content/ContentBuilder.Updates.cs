using Base.Resource;

namespace Pack;

public static partial class ContentBuilder
{
    /// <summary>
    /// One update of the sample content ("force" or "back"): its files are made from the sources' folder of that
    /// name, listed with their MD5s at the version configuration's list address for every target, and laid out
    /// under the download base, where the client asks for base/version/key.
    /// <list type="bullet">
    /// <item>bundles/…/NAME.9/: a folder that becomes the bundle NAME.9 (under a language folder for a variant);</item>
    /// <item>zip/…: files zipped with the content's zip password, under their own names;</item>
    /// <item>beans/KEY.json, deps/KEY.json, lang/KEY.json: a configuration, dependency or language table, zipped as KEY;</item>
    /// <item>list.meta.json: the list's "title", "tip", "urls" and per-file versions and levels.</item>
    /// </list>
    /// The newer game logic module, when there is one, is zipped as "ds_pkg_711_.bytes".
    /// </summary>
    static void WriteUpdate(ContentSite site, string kind, string versionKey, string staging, string work, HashSet<string> written, byte[]? module)
    {
        var src = Path.Combine(site.SourceFolder, kind);
        if (!Directory.Exists(src)) return;
        var files = Path.Combine(work, kind);
        Directory.CreateDirectory(files);
        var bundles = Path.Combine(src, "bundles");
        if (Directory.Exists(bundles)) WriteBundles(bundles, bundles, files);
        foreach (var (name, path) in BuildStamp.Folder(Path.Combine(src, "zip")))
            Zipped(site, files, name, InputFile.Read(path));
        foreach (var (name, path) in BuildStamp.Folder(Path.Combine(src, "beans"))) Zipped(site, files, Key(name, path), BeanTableWriter.FromSource(path));
        foreach (var (name, path) in BuildStamp.Folder(Path.Combine(src, "deps"))) Zipped(site, files, Key(name, path), DepTable(path));
        foreach (var (name, path) in BuildStamp.Folder(Path.Combine(src, "lang"))) Zipped(site, files, Key(name, path), LanguageTable(path));
        if (module != null) Zipped(site, files, QvPathUtil.DllScriptBundleName, module, "GameLogic.dll");

        var meta = Path.Combine(src, "list.meta.json");
        var options = new FileListOptions { Version = site.Int(versionKey), MetaPath = File.Exists(meta) ? meta : null };
        var entries = FileListBuilder.Scan(files, options);
        var document = FileListBuilder.Document(entries, options);
        string listUrl = site.Text(versionKey + "Url") ?? "", baseUrl = site.Text(kind + "DownloadUrl") ?? "";
        foreach (var t in site.Targets)
        {
            if (site.Address(listUrl, t, versionKey + "Url", options.Version) is { Length: > 0 } list) Put(staging, written, list, document);
            if (site.Address(baseUrl, t, kind + "DownloadUrl") is not { } root) continue;
            foreach (var e in entries)
                Put(staging, written, root + Invariant(e.Ver) + "/" + e.Res, File.ReadAllBytes(e.SourcePath));
        }
    }

    /// <summary>Each folder named NAME.9 becomes a bundle of that name (its path under the bundles folder); others are walked into.</summary>
    static void WriteBundles(string root, string folder, string output)
    {
        foreach (var dir in Directory.GetDirectories(folder).OrderBy(d => d, StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(root, dir).Replace('\\', '/');
            if (name.EndsWith(QvPathUtil.abSuffix, StringComparison.Ordinal))
                OutputFile.Write(Path.Combine(output, name), BundleCommands.FromFolder(dir, name));
            else WriteBundles(root, dir, output);
        }
    }

    static byte[] DepTable(string path)
    {
        using var doc = JsonSource.Load(path);
        return DepTableWriter.Write(DepTableWriter.FromSource(JsonSource.Require(doc.RootElement, "deps", path), path + ": deps"));
    }

    static byte[] LanguageTable(string path)
    {
        using var doc = JsonSource.Load(path);
        var root = doc.RootElement;
        var languages = JsonSource.Member(root, "languages", path) is { } l ? JsonSource.Texts(l, path + ": languages") : null;
        return LanguageTableWriter.Write(JsonSource.Texts(JsonSource.Require(root, "names", path), path + ": names"), languages);
    }

    /// <summary>A table source KEY.json gives the file KEY.</summary>
    static string Key(string name, string path) =>
        name.EndsWith(".json", StringComparison.Ordinal) ? name[..^5] : throw new PackException($"{path}: a table source is named after its file with \".json\" added");

    static void Zipped(ContentSite site, string folder, string key, byte[] content, string? entry = null) =>
        OutputFile.Write(Path.Combine(folder, key), PasswordZip.Create(entry ?? Path.GetFileName(key), content, site.ZipPassword));
}
