/*
 * Drives the Pack command line inside the test process and checks that what it builds can be
 * dumped back to the source it came from. Tests write JSON sources and input files under Dir, call
 * Built to create an output, then read it through Dump or Pack and compare names, lengths, hashes
 * and offsets. The fault cases use Pack directly, because they expect a non-zero exit code. Every
 * run goes through Pack, which captures the console output.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Base.Resource;
using Engine;

namespace Framework.Tests.Resources;

/// <summary>The table builders and dumps of tools/Pack, run as its command line: build, dump, compare with the source.</summary>
public class PackDumpTests : ResourceTest
{
    string Dir => AppDir;

    string File_(string name, string text)
    {
        var p = Path.Combine(Dir, name);
        AtomicFile.WriteAllText(p, text);
        return p;
    }

    /// <summary>Runs the pipeline; its exit code, stdout and stderr.</summary>
    static (int code, string stdout, string stderr) Pack(params string[] args)
    {
        // The console writers belong to the whole process, so they are saved here and put back in
        // the finally block even if Main throws.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            // Tuple elements are evaluated from left to right, so Main has finished before the two
            // writers are read; moving the exit code to the end would return empty texts. The
            // global:: prefix is needed because this method's name hides the Pack namespace.
            return (global::Pack.Program.Main(args), o.ToString(), e.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    static JsonNode Dump(params string[] args)
    {
        var (code, stdout, stderr) = Pack(args);
        // The tool's error text serves as the assertion message, so a failed run shows its cause.
        Assert.True(code == 0, stderr);
        return JsonNode.Parse(stdout)!;
    }

    static void Built(params string[] args)
    {
        var (code, _, stderr) = Pack(args);
        Assert.True(code == 0, stderr);
    }

    [Fact]
    public void Dependency_and_language_tables_come_back_as_their_sources_in_file_order()
    {
        // Repeated names and self references are kept by the file format; only the client cleans them.
        const string deps = """{"deps": {"ui/main": ["ui/common", "字体/zh"], "ui/common": [], "b": ["b", "ui/common", "ui/common"], "ui/main": ["x"]}}""";
        var src = File_("deps.json", deps);
        var table = Path.Combine(Dir, "deps.bytes");
        Built("deps", "build", src, table);
        var first = File.ReadAllBytes(table);
        Built("deps", "build", src, table);
        // Building the same source twice must give identical bytes.
        Assert.Equal(first, File.ReadAllBytes(table));
        var dumped = Pack("deps", "dump", table).stdout;
        // Compared as text and not through JsonNode, since the source holds ui/main twice and both
        // entries must survive in order.
        Assert.Equal(Compact(deps), Compact(dumped));

        // The second source has no languages key, and the dump must leave it out too instead of
        // adding an empty list.
        foreach (var lang in new[] { """{"names": ["ui/main", "ui/登录"], "languages": ["english", "korean"]}""", """{"names": ["ui/extra"]}""" })
        {
            var lsrc = File_("lang.json", lang);
            var lout = Path.Combine(Dir, "lang.bytes");
            Built("lang", "build", lsrc, lout);
            Assert.Equal(Compact(lang), Compact(Pack("lang", "dump", lout).stdout));
        }
    }

    /// <summary>A JSON text in one form, repeated keys and order kept.</summary>
    static string Compact(string json)
    {
        // JsonDocument keeps repeated property names and their order, and writing it out again
        // removes the differences in white space between source and dump.
        using var doc = JsonDocument.Parse(json);
        var buffer = new MemoryStream();
        // Disposing the writer flushes it, so the block has to end before the buffer is read.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            doc.WriteTo(w);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_code_and_table_pack_keeps_every_name_length_and_offset(bool encrypted)
    {
        // The cast keeps the low eight bits, so the pattern repeats every 256 bytes: index 300
        // gives 44.
        var code = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        AtomicFile.WriteAllBytes(Path.Combine(Dir, "code.dll"), code);
        AtomicFile.WriteAllText(Path.Combine(Dir, "hero.tbl"), "heroes");
        AtomicFile.WriteAllBytes(Path.Combine(Dir, "empty.tbl"), Array.Empty<byte>());
        // With two dollar signs, single braces are JSON text and double braces insert a value. The
        // offset 2000000000 is close to the int limit of 2147483647 and must come back unchanged.
        var src = File_("abc.json", $$"""
            {"encrypted": {{(encrypted ? "true" : "false")}}, "code": "code.dll",
             "deps": {"ui/a": ["ui/b", "ui/c"], "ui/b": []},
             "tables": {"cb/hero": "hero.tbl", "cb/empty": "empty.tbl"},
             "members": [{"name": "ui/a.9", "newName": "a.bytes", "offset": 0}, {"name": "ui/b.9", "newName": "", "offset": 2000000000}]}
            """);
        var output = Path.Combine(Dir, "abc.bundle");
        Built("abc", "build", src, output);
        var args = encrypted ? new[] { "abc", "dump", output, "--encrypted" } : new[] { "abc", "dump", output };
        var dump = Dump(args);

        Assert.Equal(code.Length, (int)dump["code"]!["length"]!);
        Assert.Equal(QvPathUtil.GetMd5(code), (string)dump["code"]!["md5"]!);
        // The key length is above zero exactly when the pack was built as encrypted.
        Assert.Equal(encrypted, (int)dump["keyLength"]! > 0);
        Assert.Equal("""{"ui/a":["ui/b","ui/c"],"ui/b":[]}""", dump["deps"]!.ToJsonString());
        Assert.Equal(6, (int)dump["tables"]!["cb/hero"]!["length"]!);
        Assert.Equal(QvPathUtil.GetMd5(Encoding.UTF8.GetBytes("heroes")), (string)dump["tables"]!["cb/hero"]!["md5"]!);
        Assert.Equal(0, (int)dump["tables"]!["cb/empty"]!["length"]!);
        Assert.Equal("""[{"name":"ui/a.9","newName":"a.bytes","offset":0},{"name":"ui/b.9","newName":"","offset":2000000000}]""", dump["members"]!.ToJsonString());

        // The bare asset dumps the same as its bundle.
        var asset = Bundle.LoadFromMemory(File.ReadAllBytes(output))!;
        AtomicFile.WriteAllBytes(Path.Combine(Dir, "abc.asset"), asset.LoadAsset<TextResource>(AbcPack.AssetName)!.Bytes);
        asset.Unload(true);
        // Index 2 is the input path in both argument forms, so the encrypted flag, if present,
        // stays in place.
        args[2] = Path.Combine(Dir, "abc.asset");
        Assert.Equal(dump.ToJsonString(), Dump(args).ToJsonString());
    }

    [Fact]
    public void An_expansion_file_keeps_its_names_versions_and_offsets()
    {
        Built("bundle", "build", "--from", MakeFolder("b1", "one"), "--name", "ui/main.9", "--out", Path.Combine(Dir, "one.9"));
        Built("bundle", "build", "--from", MakeFolder("b2", "second bundle"), "--name", "en/ui/main.9", "--out", Path.Combine(Dir, "two.9"));
        var src = File_("obb.json", """{"entries": [{"name": "ui/main.9", "version": 5, "bundle": "one.9"}, {"name": "en/ui/main.9", "version": 7, "bundle": "two.9"}]}""");
        var output = Path.Combine(Dir, "main.obb");
        Built("obb", "build", src, output);
        var dump = Dump("obb", "dump", output);

        int header = (int)dump["headerLength"]!;
        long one = new FileInfo(Path.Combine(Dir, "one.9")).Length, two = new FileInfo(Path.Combine(Dir, "two.9")).Length;
        Assert.True((bool)dump["valid"]!);
        // The entries lie one after the other behind the header: the first starts at the header
        // length, the second at that plus the size of one.9.
        Assert.Equal($$"""[{"name":"ui/main.9","version":5,"offset":{{header}}},{"name":"en/ui/main.9","version":7,"offset":{{header + one}}}]""", dump["entries"]!.ToJsonString());
        // The sizes add up exactly, so there is no padding between or after the bundles.
        Assert.Equal(header + one + two, new FileInfo(output).Length);

        // Another build's check text sees an invalid header: reported, not failed.
        var settings = File_("build.json", """{"expansionCheck": "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345"}""");
        // Dump also asserts exit code 0, which is how a mismatch is shown to be a result and not
        // an error.
        var other = Dump("obb", "dump", output, "--build-settings", settings);
        Assert.False((bool)other["valid"]!);
        Assert.Empty(other["entries"]!.AsArray());
    }

    string MakeFolder(string name, string text)
    {
        var dir = Path.Combine(Dir, name);
        AtomicFile.WriteAllText(Path.Combine(dir, "payload.txt"), text);
        return dir;
    }

    /// <summary>
    /// The data is static and cannot know the folder of a test instance, so paths are written as
    /// tokens that the test replaces.
    /// </summary>
    public static TheoryData<string[]> Faults => new()
    {
        new[] { "deps", "dump", "/nonexistent/table" },
        new[] { "deps", "build", "{SRC}", "{OUT}" },
        new[] { "lang", "dump", "{GARBAGE}" },
        new[] { "abc", "dump", "{GARBAGE}" },
        new[] { "abc", "build", "{SRC}", "{OUT}" },
        new[] { "obb", "build", "{SRC}", "{OUT}" },
        new[] { "obb", "dump" },
        new[] { "deps", "build", "{SRC}", "/proc/forbidden/out" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faults_are_one_line_on_stderr_and_exit_1(string[] args)
    {
        // One source serves the different builders: a number where deps needs a name, a code file
        // that does not exist, and an entry with a name but no version or bundle.
        var src = File_("bad.json", """{"deps": {"a": [1]}, "code": "missing.dll", "entries": [{"name": "x"}]}""");
        var garbage = Path.Combine(Dir, "garbage");
        AtomicFile.WriteAllBytes(garbage, new byte[] { 0, 0, 0, 50, 1, 2 });
        var resolved = args.Select(a => a.Replace("{SRC}", src).Replace("{OUT}", Path.Combine(Dir, "out")).Replace("{GARBAGE}", garbage)).ToArray();
        var (code, stdout, stderr) = Pack(resolved);
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        // The closing line break is trimmed first; any other break would split the message and
        // fail the single-line check.
        var lines = stderr.TrimEnd('\n').Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("pack: ", lines[0]);
    }
}
