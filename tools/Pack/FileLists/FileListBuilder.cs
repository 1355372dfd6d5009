using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Base.Resource;

namespace Pack;

/// <summary>
/// Writes the file list document that the forced update, the background download and the per-language downloads
/// read: "files" (one entry per file of a folder: "res", "md5", "ver", "size", "level"), then "urls", "title" and
/// "tip". Keys are the files' paths under the folder; a key's first segment is a language folder when the file lies
/// in one. The output is deterministic: entries in ordinal order of their keys, indented JSON, numbers as numbers.
/// </summary>
public static class FileListBuilder
{
    /// <summary>The entries of every file under <paramref name="folder"/>, with the meta file's versions and levels.</summary>
    public static List<FileListEntry> Scan(string folder, FileListOptions options)
    {
        if (!Directory.Exists(folder)) throw new PackException($"source folder {folder} does not exist");
        var meta = ReadMeta(options.MetaPath);
        var overrides = meta.files;
        var list = new List<FileListEntry>();
        foreach (var (res, path) in BuildStamp.Folder(folder))
        {
            // The client asks for a key without "." with ".9" added, so such a file could never be fetched.
            if (!QvPathUtil.IsSafeName(res) || !res.Contains('.'))
                throw new PackException($"{res}: a file list key must be a safe relative name with a \".\" in it");
            var bytes = File.ReadAllBytes(path);
            int ver = options.Version, level = options.Level;
            if (overrides.TryGetValue(res, out var o))
            {
                ver = o.ver ?? ver;
                level = o.level ?? level;
                overrides.Remove(res);
            }
            list.Add(new FileListEntry(res, Convert.ToHexString(MD5.HashData(bytes)), ver, bytes.Length, level, path));
        }
        if (overrides.Count > 0) throw new PackException($"{options.MetaPath}: \"files\" names {overrides.Keys.First()}, which is not in {folder}");
        return list;
    }

    /// <summary>The document of <paramref name="entries"/>.</summary>
    public static byte[] Document(IReadOnlyList<FileListEntry> entries, FileListOptions options)
    {
        var meta = ReadMeta(options.MetaPath);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("files");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("res", e.Res);
                w.WriteString("md5", e.Md5);
                w.WriteNumber("ver", e.Ver);
                w.WriteNumber("size", e.Size);
                w.WriteNumber("level", e.Level);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WritePropertyName("urls");
            if (meta.urls is { } urls) urls.WriteTo(w);
            else
            {
                w.WriteStartArray();
                w.WriteEndArray();
            }
            w.WriteString("title", options.Title ?? meta.title ?? "");
            w.WriteString("tip", options.Tip ?? meta.tip ?? "");
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Builds the list of a folder and writes it to <paramref name="output"/>; returns the entries.</summary>
    public static List<FileListEntry> Build(string folder, string output, FileListOptions options)
    {
        var entries = Scan(folder, options);
        OutputFile.Write(output, Document(entries, options));
        return entries;
    }

    /// <summary>Copies each file to <paramref name="root"/>/ver/res, where a download base "…/{0}/" with the file's version finds it.</summary>
    public static void CopyToDownloadLayout(IEnumerable<FileListEntry> entries, string root)
    {
        foreach (var e in entries)
            OutputFile.Write(Path.Combine(root, e.Ver.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Res), File.ReadAllBytes(e.SourcePath));
    }

    sealed record Meta(string? title, string? tip, JsonElement? urls, Dictionary<string, (int? ver, int? level)> files);

    static Meta ReadMeta(string? path)
    {
        var files = new Dictionary<string, (int?, int?)>(StringComparer.Ordinal);
        if (path == null) return new Meta(null, null, null, files);
        using var doc = JsonSource.Load(path);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new PackException($"{path}: the meta file must be a JSON object");
        string? Text(string key) => JsonSource.Member(root, key, path) is { } v ? JsonSource.Text(v, $"{path}: {key}") : null;
        if (JsonSource.Member(root, "files", path) is { } f)
            foreach (var p in JsonSource.Members(f, $"{path}: files"))
            {
                var where = $"{path}: files.{p.Name}";
                int? Number(string key) => JsonSource.Member(p.Value, key, where) is { } n ? JsonSource.Int(n, $"{where}.{key}") : null;
                files[p.Name] = (Number("ver"), Number("level"));
            }
        return new Meta(Text("title"), Text("tip"), JsonSource.Member(root, "urls", path)?.Clone(), files);
    }
}
