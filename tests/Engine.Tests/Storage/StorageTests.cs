/*
 * Tests what the engine keeps on disk: the settings store, the atomic file helper and the name
 * check for packaged files. Work happens in the test's own data folder, and results are checked by
 * reopening the store or reading the files back. AtomicFile writes to a temporary file beside the
 * target and then moves it into place, so several tests count the files left in the folder.
 * Temporary names carry a process id, which lets a later sweep tell abandoned files from those
 * still in use.
 */
namespace Engine.Tests;

public class StorageTests : HeadlessTest
{
    [Fact]
    public void Settings_survive_a_restart_and_keep_their_kind()
    {
        Settings.SetInt("count", 7);
        Settings.SetFloat("ratio", 0.25f);
        Settings.SetString("name", "名字");
        Settings.Save();
        // Opening the same folder again stands in for a restart, as the values must now come from
        // the file.
        Settings.Open(DataDir);
        Assert.Equal(7, Settings.GetInt("count"));
        // 0.25 has an exact binary form, so comparing for equality is fine here.
        Assert.Equal(0.25f, Settings.GetFloat("ratio"));
        Assert.Equal("名字", Settings.GetString("name"));
        Assert.Equal(-1, Settings.GetInt("name", -1)); // a text key read as int gives the default
        Settings.DeleteKey("count");
        Assert.False(Settings.HasKey("count"));
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_a_frame_without_a_save()
    {
        Settings.SetInt("auto", 1);
        // No Save is called; stepping the frame is what writes the changed key.
        Frames(1);
        Assert.Contains("\"auto\"", File.ReadAllText(Path.Combine(DataDir, Settings.FileName)));
    }

    /// <summary>
    /// Four ways to be wrong: not JSON, a root that is not an object, an entry without its kind,
    /// and a value that does not match its kind.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": 5}")]
    [InlineData("{\"k\": {\"int\": \"x\"}}")]
    public void A_corrupt_settings_file_is_logged_kept_aside_and_read_as_empty(string content)
    {
        var file = Path.Combine(DataDir, Settings.FileName);
        AtomicFile.WriteAllText(file, content);
        Settings.Open(DataDir);
        Assert.Empty(Settings.Keys);
        Assert.Contains(Errors, e => e.Contains("corrupt"));
        Assert.Single(Directory.GetFiles(DataDir, Settings.FileName + ".corrupt-*"));
        // After the bad file is set aside the store must work as usual, including a save and a
        // reopen.
        Settings.SetInt("fresh", 1);
        Settings.Save();
        Settings.Open(DataDir);
        Assert.Equal(1, Settings.GetInt("fresh"));
    }

    [Fact]
    public void Atomic_writes_leave_no_temporary_files()
    {
        var target = Path.Combine(DataDir, "sub", "file.bin");
        AtomicFile.WriteAllBytes(target, new byte[] { 1, 2, 3 });
        // The second write is shorter, so a leftover 2 or 3 would show that the file was
        // overwritten in place and not replaced.
        AtomicFile.WriteAllBytes(target, new byte[] { 4 });
        Assert.Equal(new byte[] { 4 }, File.ReadAllBytes(target));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void Writers_of_one_path_at_once_each_use_a_temporary_file_of_their_own()
    {
        // As two runs saving a screenshot to one path: every write lands whole, none trips over another's temporary file.
        var target = Path.Combine(DataDir, "shots", "shot.png");
        // Each payload is 64 KiB of one byte value from 1 to 8, so a file mixed from two writers
        // would match none of them.
        var payloads = Enumerable.Range(1, 8).Select(i => Enumerable.Repeat((byte)i, 64 * 1024).ToArray()).ToArray();
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => AtomicFile.WriteAllBytes(target, payloads[i % 8]));
        var written = File.ReadAllBytes(target);
        // Which writer comes last is not fixed, so any one complete payload is accepted.
        Assert.Contains(payloads, p => p.AsSpan().SequenceEqual(written));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void Finished_files_move_or_copy_over_a_target_only_from_its_own_folder()
    {
        var dir = Path.Combine(DataDir, "moves");
        var target = Path.Combine(dir, "list.json");
        AtomicFile.WriteAllText(target, "old");

        var temp = AtomicFile.NewTempPath(target);
        // The temporary file must share the target's folder, because MoveOver refuses a source
        // from another one.
        Assert.Equal(dir, Path.GetDirectoryName(temp));
        Assert.NotEqual(temp, AtomicFile.NewTempPath(target));
        // CreateNew fails if the file exists, so this also shows that NewTempPath returns a name
        // without creating the file.
        using (var fs = new FileStream(temp, FileMode.CreateNew)) fs.Write("new"u8);
        AtomicFile.MoveOver(temp, target);
        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal(new[] { target }, Directory.GetFiles(dir));

        // From another folder the move would be a copy and a delete, not one step: refused, the target untouched.
        var elsewhere = Path.Combine(DataDir, "elsewhere.json");
        AtomicFile.WriteAllText(elsewhere, "other");
        Assert.Throws<ArgumentException>(() => AtomicFile.MoveOver(elsewhere, target));
        Assert.Equal("new", File.ReadAllText(target));

        // Copying accepts a source from another folder and leaves it there, unlike the move above.
        AtomicFile.CopyOver(elsewhere, target);
        Assert.Equal("other", File.ReadAllText(target));
        Assert.True(File.Exists(elsewhere));
        Assert.Equal(new[] { target }, Directory.GetFiles(dir));
    }

    /// <summary>
    /// Accepted names are relative, with forward slashes. Parent or dot steps, a leading slash,
    /// empty segments, backslashes, colons, control characters and the empty name are refused.
    /// </summary>
    [Theory]
    [InlineData("a/b.txt", true)]
    [InlineData("Code/System.dll", true)]
    [InlineData("../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a//b", false)]
    [InlineData("a\\b", false)]
    [InlineData("c:x", false)]
    [InlineData("a/./b", false)]
    [InlineData("a\u0001b", false)]
    [InlineData("", false)]
    public void Packaged_names_cannot_leave_the_package(string name, bool ok) =>
        Assert.Equal(ok, AppPackage.IsSafeRelative(name));

    [Fact]
    public void Temporary_files_of_writers_that_have_ended_are_removed_and_others_stay()
    {
        // Runs a short process to its end to get a real id that no longer belongs to a running
        // writer. The dotnet command must be on the path.
        using var ended = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("dotnet", "--version") { RedirectStandardOutput = true })!;
        ended.WaitForExit();
        int dead = ended.Id;
        var folder = Path.Combine(DataDir, "orphans");
        var sub = Path.Combine(folder, "sub");
        Directory.CreateDirectory(sub);
        string Temp(string dir, string name, int pid)
        {
            // Follows the temporary name pattern: a dot, the target's name, the process id, eight
            // hex digits and .tmp. The sweep reads the id from it.
            var p = Path.Combine(dir, $".{name}.{pid}.0123abcd.tmp");
            File.Create(p).Dispose();
            return p;
        }
        var deadTop = Temp(folder, "a.9", dead);
        var deadSub = Temp(sub, "b.9", dead);
        // Carries the id of this running process, so the sweep must leave it.
        var ours = Temp(folder, "c.9", Environment.ProcessId);
        var written = AtomicFile.WriteTemp(Path.Combine(folder, "d.9"), new byte[] { 1, 2 });
        // None of these fits the pattern: one has no id, one has an id that is not a number, and
        // one is an ordinary file.
        var others = new[] { Path.Combine(folder, "plain.tmp"), Path.Combine(folder, ".x.notapid.0123abcd.tmp"), Path.Combine(folder, "e.9") };
        foreach (var o in others) File.Create(o).Dispose();

        // The sweep returns how many files it removed. Without recursion it reaches only the top
        // folder, so the one in sub waits for the next call.
        Assert.Equal(1, AtomicFile.RemoveOrphans(folder, recursive: false));
        Assert.False(File.Exists(deadTop));
        Assert.True(File.Exists(deadSub));
        Assert.Equal(1, AtomicFile.RemoveOrphans(folder, recursive: true));
        Assert.False(File.Exists(deadSub));
        Assert.All(others.Append(ours).Append(written), p => Assert.True(File.Exists(p), p));
        // A folder that does not exist counts as nothing to remove and does not throw.
        Assert.Equal(0, AtomicFile.RemoveOrphans(Path.Combine(DataDir, "none"), true));

        // The file from WriteTemp outlived both sweeps and can still be moved to its target.
        AtomicFile.MoveOver(written, Path.Combine(folder, "d.9"));
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(Path.Combine(folder, "d.9")));
    }
}
