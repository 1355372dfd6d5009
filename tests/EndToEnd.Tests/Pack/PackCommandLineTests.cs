namespace EndToEnd.Tests.Pack;

/// <summary>The content pipeline's command line, run as a program the way a build script runs it.</summary>
public class PackCommandLineTests
{
    static string PackDll => Path.Combine(AppContext.BaseDirectory, "Pack.dll");

    readonly string dir = ClientRun.NewTempDir("e2e-pack");

    public PackCommandLineTests()
    {
        // What the commands below may read besides the input under test: a build settings file, a small file,
        // a folder with one member bundle, and a regular file that stands where an output folder should be.
        Engine.AtomicFile.WriteAllText(Path.Combine(dir, "build.json"), "{\"byteCode\":\"1234\"}");
        Engine.AtomicFile.WriteAllText(Path.Combine(dir, "in.bin"), "plain bytes");
        Engine.AtomicFile.WriteAllText(Path.Combine(dir, "doc.json"), "{\"a\":1}");
        Directory.CreateDirectory(Path.Combine(dir, "members", "ui"));
        Engine.AtomicFile.WriteAllBytes(Path.Combine(dir, "members", "ui", "main.9"), new Engine.BundleWriter("ui/main.9").AddText("a", new byte[] { 1 }).ToArray());
        Engine.AtomicFile.WriteAllText(Path.Combine(dir, "blocker"), "a file, not a folder");
    }

    ClientResult Pack(params string[] args) => ClientRun.RunProgram(PackDll, args, workingDirectory: dir);

    /// <summary>
    /// Every input of every command, missing in turn (the names with "missing" do not exist), and outputs that cannot
    /// be written (their folder would have to be made where the regular file "blocker" is); each with the name the
    /// one line must give.
    /// </summary>
    public static TheoryData<string[], string> FileFailures => new()
    {
        { new[] { "bundle", "build", "--from", "missing", "--name", "b", "--out", "o.bin" }, "missing" },
        { new[] { "bundle", "list", "missing.bin" }, "missing" },
        { new[] { "scramble", "missing.bin", "--out", "o.bin" }, "missing" },
        { new[] { "scramble", "missing.bin", "--out", "o.bin", "--undo" }, "missing" },
        { new[] { "builtin", "build", "--members", "missing", "--out", "od" }, "missing" },
        { new[] { "builtin", "dump", "missing" }, "missing" },
        { new[] { "builtin", "extract", "missing", "ui/main.9", "--out", "o.bin" }, "missing" },
        { new[] { "zip", "missing.bin", "--out", "o.zip", "--build-settings", "build.json" }, "missing" },
        { new[] { "zip", "in.bin", "--out", "o.zip", "--build-settings", "missing.json" }, "missing" },
        { new[] { "json", "to-binary", "missing.json", "o.bin" }, "missing" },
        { new[] { "json", "to-text", "missing.bin", "o.json" }, "missing" },
        { new[] { "app", "build", "--sources", "missing", "--module", "in.bin", "--out", "app" }, "missing" },
        { new[] { "app", "build", "--sources", ".", "--module", "missing.dll", "--out", "app" }, "missing" },
        { new[] { "filelist", "build", "missing", "o.json" }, "missing" },
        { new[] { "filelist", "build", "members", "o.json", "--meta", "missing.json" }, "missing" },
        { new[] { "bundle", "build", "--from", "members", "--name", "b", "--out", "blocker/o.bin" }, "blocker" },
        { new[] { "scramble", "in.bin", "--out", "blocker/o.bin" }, "blocker" },
        { new[] { "builtin", "build", "--members", "members", "--out", "blocker/od" }, "blocker" },
        { new[] { "zip", "in.bin", "--out", "blocker/o.zip", "--build-settings", "build.json" }, "blocker" },
        { new[] { "json", "to-binary", "doc.json", "blocker/o.bin" }, "blocker" },
        { new[] { "filelist", "build", "members", "blocker/o.json" }, "blocker" },
        { new[] { "filelist", "build", "members", "o.json", "--copy-to", "blocker/files" }, "blocker" },
        { new[] { "ui", "build", "missing.json", "o.bin" }, "missing" },
        { new[] { "ui", "dump", "missing.bin" }, "missing" },
    };

    [Theory]
    [MemberData(nameof(FileFailures))]
    public void A_file_that_cannot_be_read_or_written_is_reported_in_one_line_with_exit_1(string[] args, string named)
    {
        var r = Pack(args);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stderr}");
        var line = Assert.Single(r.StderrLines);
        Assert.StartsWith("pack: ", line);
        Assert.Contains(named, line);
    }

    [Fact]
    public void A_member_name_the_loaders_could_never_find_is_refused_and_no_pack_is_written()
    {
        // The loaders add ".9" to a name without "."; a member stored as "ui/other" is asked for as "ui/other.9".
        Engine.AtomicFile.WriteAllBytes(Path.Combine(dir, "members", "ui", "other"), File.ReadAllBytes(Path.Combine(dir, "members", "ui", "main.9")));
        var r = Pack("builtin", "build", "--members", "members", "--out", "od");
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stderr}");
        var line = Assert.Single(r.StderrLines);
        Assert.Contains("ui/other", line);
        Assert.Contains("ui/other.9", line);
        Assert.False(Directory.Exists(Path.Combine(dir, "od")) && Directory.EnumerateFileSystemEntries(Path.Combine(dir, "od")).Any());
    }

    [Fact]
    public void Scene_templates_in_a_bundle_folder_are_checked_as_the_bundle_builds()
    {
        var from = Path.Combine(dir, "tpl");
        Directory.CreateDirectory(from);
        Engine.AtomicFile.WriteAllText(Path.Combine(from, "unit.template.json"), "{\"name\": \"unit\", \"children\": [{\"name\": \"part\"}]}");
        var ok = Pack("bundle", "build", "--from", "tpl", "--name", "units.9", "--out", "units.bin");
        Assert.True(ok.ExitCode == 0, ok.Stderr);
        Assert.Contains("SceneTemplateAsset", Pack("bundle", "list", "units.bin").Stdout);

        Engine.AtomicFile.WriteAllText(Path.Combine(from, "bad.template.json"), "{\"layer\": 99}");
        var bad = Pack("bundle", "build", "--from", "tpl", "--name", "units.9", "--out", "units2.bin");
        Assert.Equal(1, bad.ExitCode);
        var line = Assert.Single(bad.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("bad.template.json", line);
        Assert.Contains("\"layer\" is not a number 0-31", line);
        Assert.False(File.Exists(Path.Combine(dir, "units2.bin")));
    }

    [Fact]
    public void Member_names_with_a_dot_build_and_list()
    {
        // "ds_pkg_711_.bytes" is how the sample app package names its game logic module: a name with its own suffix.
        File.Copy(Path.Combine(dir, "members", "ui", "main.9"), Path.Combine(dir, "members", "ds_pkg_711_.bytes"));
        var built = Pack("builtin", "build", "--members", "members", "--out", "od");
        Assert.True(built.ExitCode == 0, $"exit {built.ExitCode}\n{built.Stderr}");
        var dump = Pack("builtin", "dump", "od");
        Assert.True(dump.ExitCode == 0, $"exit {dump.ExitCode}\n{dump.Stderr}");
        Assert.Equal(new[] { "ds_pkg_711_.bytes", "ui/main.9" }, dump.StdoutLines.Skip(1).Select(l => l.Trim().Split('\t')[0]));
    }
}
