/*
 * Runs "pack filelist build" as a child process over a small source folder and checks the JSON
 * list it writes. The first test compares each entry with the bytes on disk and with the copied
 * file, reads the document again through JSONNode, then rebuilds it and compares the bytes. The
 * second passes inputs that must be refused and expects exit code 1, one line on stderr and no
 * list. Both work in a temporary folder that is also the child's working directory, so relative
 * names in the arguments resolve there.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Base;

namespace EndToEnd.Tests.Pack;

/// <summary>"pack filelist build": the file list document the update downloaders read, made from a folder.</summary>
public class FileListTests
{
    static string PackDll => Path.Combine(AppContext.BaseDirectory, "Pack.dll");

    /// <summary>
    /// xUnit makes a new instance for each test case, so the cases do not see each other's src,
    /// meta.json or list.json.
    /// </summary>
    readonly string dir = ClientRun.NewTempDir("e2e-filelist");

    ClientResult Pack(params string[] args) => ClientRun.RunProgram(PackDll, args, workingDirectory: dir);

    string Source(string name, string text)
    {
        var path = Path.Combine(dir, "src", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Engine.AtomicFile.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Each_file_is_listed_with_its_MD5_size_version_and_level_and_copied_where_its_download_base_finds_it()
    {
        // ui_b.9 is written before ui_a.9, so the order asserted below does not match the order of
        // creation.
        Source("ui_b.9", "bundle b");
        Source("ui_a.9", "bundle a");
        Source("english/title.9", "english title");
        Source("1.dbytes", "dependencies");
        Engine.AtomicFile.WriteAllText(Path.Combine(dir, "meta.json"), """
            {"title": "Update", "tip": "english+Download {0} MB?;chinese+下载 {0} MB？", "urls": ["x"],
             "files": {"1.dbytes": {"ver": 1}, "english/title.9": {"level": 5}}}
            """);
        // The meta file overrides these defaults for single files: 1.dbytes gets version 1 but
        // keeps level 1, and english/title.9 gets level 5 but keeps version 3.
        var r = Pack("filelist", "build", "src", "list.json", "--ver", "3", "--level", "1", "--meta", "meta.json", "--copy-to", "files");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var first = File.ReadAllBytes(Path.Combine(dir, "list.json"));

        using var doc = JsonDocument.Parse(first);
        var files = doc.RootElement.GetProperty("files").EnumerateArray().ToList();
        Assert.Equal(new[] { "1.dbytes", "english/title.9", "ui_a.9", "ui_b.9" }, files.Select(f => f.GetProperty("res").GetString()));
        foreach (var f in files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, "src", f.GetProperty("res").GetString()!));
            Assert.Equal(Convert.ToHexString(MD5.HashData(bytes)), f.GetProperty("md5").GetString());
            Assert.Equal(bytes.Length, f.GetProperty("size").GetInt32());
            // The copy lies under its version number, so 1.dbytes is looked for at
            // files/1/1.dbytes and ui_a.9 at files/3/ui_a.9.
            var copy = Path.Combine(dir, "files", f.GetProperty("ver").GetInt32().ToString(), f.GetProperty("res").GetString()!);
            Assert.Equal(bytes, File.ReadAllBytes(copy));
        }
        Assert.Equal(new[] { 1, 3, 3, 3 }, files.Select(f => f.GetProperty("ver").GetInt32()));
        Assert.Equal(new[] { 1, 5, 1, 1 }, files.Select(f => f.GetProperty("level").GetInt32()));

        // the document as the client reads it
        var tree = JSONNode.Parse(first);
        Assert.Equal("Update", tree["title"].Value);
        Assert.Equal("english+Download {0} MB?;chinese+下载 {0} MB？", tree["tip"].Value);
        Assert.True(tree.HasKey("urls"));
        Assert.Equal(3, tree["files"][2]["ver"].AsInt);
        Assert.Matches("^[0-9A-F]{32}$", tree["files"][0]["md5"].Value);

        // a second build gives the same bytes
        Assert.Equal(0, Pack("filelist", "build", "src", "again.json", "--ver", "3", "--level", "1", "--meta", "meta.json").ExitCode);
        // This build omits --copy-to, so the equality also shows that copying leaves the document
        // unchanged.
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(dir, "again.json")));
    }

    [Theory]
    [InlineData("noext", null, "noext")]
    [InlineData("a.9", """{"files": {"b.9": {"ver": 2}}}""", "b.9")]
    [InlineData("a.9", """{"files": {"a.9": {"ver": "2"}}}""", "whole number")]
    [InlineData("a.9", """[1]""", "JSON object")]
    public void Keys_the_client_could_not_fetch_and_unusable_meta_files_are_refused(string file, string? meta, string named)
    {
        Source(file, "x");
        var args = new List<string> { "filelist", "build", "src", "list.json" };
        if (meta != null)
        {
            Engine.AtomicFile.WriteAllText(Path.Combine(dir, "meta.json"), meta);
            args.AddRange(new[] { "--meta", "meta.json" });
        }
        var r = Pack(args.ToArray());
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(named, Assert.Single(r.StderrLines));
        // A refused build must leave no list behind that a later step could pick up.
        Assert.False(File.Exists(Path.Combine(dir, "list.json")));
    }
}
