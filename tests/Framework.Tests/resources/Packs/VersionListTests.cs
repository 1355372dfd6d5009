/*
 * Checks the version lists of QvABManager: what the server offers, what is stored locally and what
 * is forced, and how the first two reach the disk. RemoveServerToLocal moves an entry from the
 * server list to the local one, and a worker thread then writes local.conf and after it
 * server.conf. Counted replaces the writer, so a test can count finished saves through Saves, or
 * watch and hold a single write. As the worker runs beside the test, results on disk are awaited
 * with WaitFor. Clock, pause and shutdown decide when waiting changes are handed to the worker.
 */
using Base;
using Base.Resource;
using Engine;
using Pack;

namespace Framework.Tests.Resources;

public class VersionListTests : ResourceTest
{
    /// <summary>
    /// File names in the order they were written. The worker adds to it while the test reads it, so
    /// each access takes the lock.
    /// </summary>
    readonly List<string> written = new();

    public VersionListTests()
    {
        AddRoutineManager();
        QvDebuger.SetWorking();
    }

    QvABManager Lists => QvABManager.Singleton;

    /// <summary>The manager with its writes counted (and optionally watched) before they reach the disk.</summary>
    QvABManager Counted(Action<string>? before = null)
    {
        var m = Lists;
        m.writeList = (path, bytes) =>
        {
            // Runs on the worker before the bytes are written and outside the lock, so it may look
            // at the old file or block without stopping a reader of Saves.
            before?.Invoke(path);
            AtomicFile.WriteAllBytes(path, bytes);
            // Recorded after the write, so a name in the list means that its file is already on
            // disk.
            lock (written) written.Add(Path.GetFileName(path));
        };
        return m;
    }

    /// <summary>Saves finished: both lists written.</summary>
    int Saves
    {
        // server.conf is the second file of a save, so its count is the number of complete saves.
        get { lock (written) return written.Count(w => w == "server.conf"); }
    }

    /// <summary>A download queued that no routine takes, so the downloader is not free until it is cleared.</summary>
    static void DownloaderBusy()
    {
        var d = QvABDownLoader.Singleton;
        // With no routine allowed, the queued file stays queued. The first hand-off of a run still
        // goes to the worker at once, and later ones wait for the cool time.
        QvABDownLoader.MaxRoutineNum = 0;
        d.AddFile(new QvFileEntry { resName = "busy.9", version = 1 });
        d.SetDownloadEnable(true);
        d.Load("busy", null, null, false);
        Assert.False(d.IsFree);
    }

    static void WaitFor(Func<bool> done)
    {
        // Waits up to 1000 times 10 ms, about ten seconds, and then fails the test instead of
        // hanging.
        for (int i = 0; i < 1000 && !done(); i++) Thread.Sleep(10);
        Assert.True(done(), "the worker did not get there");
    }

    static JSONObject OnDisk(string path) => JSONNode.LoadFromBinaryFile(path).AsObject!;

    [Fact]
    public void Names_move_from_the_server_list_to_the_local_list_whatever_their_spelling()
    {
        var m = Counted();
        m.SetServerVersion("a.9", "ui", 3);
        m.SetServerVersion("b.9", "ui", 4);
        m.SetServerVersion("Main.9", "UI", 6);
        m.SetServerVersion("top.9", "", 2);
        Assert.Equal(3, m.GetServerVersion("a.9", "ui"));
        Assert.Equal(-1, m.GetLocalVersion("a.9", "ui", false));

        // Case and extension may differ from the listed name: "UI/A.9" finds "ui/a.9" and "ui/b"
        // finds "ui/b.9". The moved entry keeps the listed spelling, as the keys read back below
        // show. An unknown name moves nothing.
        m.RemoveServerToLocal("UI/A.9");
        m.RemoveServerToLocal("ui/b");
        m.RemoveServerToLocal("UI/Main.9");
        m.RemoveServerToLocal("nothing/here.9");
        Assert.Equal(3, m.GetLocalVersion("a.9", "ui", false));
        Assert.Equal(4, m.GetLocalVersion("b", "ui", false));
        Assert.Equal(6, m.GetLocalVersion("Main.9", "UI", false));
        Assert.Equal(-1, m.GetServerVersion("Main.9", "UI"));
        Assert.Equal(2, m.GetServerVersion("top.9", ""));
        Assert.Equal(new[] { "top.9" }, m.jsonServer.Keys);

        // The worker's copies reach the disk; a new start reads them back.
        WaitFor(() => Saves == 3);
        Assert.Equal(3, OnDisk(m.localPath).Count);
        // Drops the manager, so the next use of Lists creates a new one that has nothing but the
        // files to go by.
        QvABManager.ResetStatics();
        Assert.Equal(new[] { "ui/a.9", "ui/b.9", "UI/Main.9" }, Lists.jsonLocal.Keys);
        Assert.Equal(new[] { "top.9" }, Lists.jsonServer.Keys);
    }

    [Fact]
    public void While_downloads_run_the_lists_are_written_at_most_once_per_cool_time()
    {
        var m = Counted();
        DownloaderBusy();
        for (int i = 0; i < 5; i++) m.SetServerVersion("b" + i, "ui", 1);

        m.RemoveServerToLocal("ui/b0"); // the first hand-off of a run goes at once
        WaitFor(() => Saves == 1);
        Clock.Advance(10);
        m.RemoveServerToLocal("ui/b1");
        Clock.Advance(10);
        m.RemoveServerToLocal("ui/b2");
        // At 20 seconds after the first hand-off, b1 and b2 are still waiting. The move of b3 at
        // 30.5 seconds takes all three along in one save.
        Assert.Equal(2, m.jsonChange.Count);
        Clock.Advance(10.5);
        m.RemoveServerToLocal("ui/b3"); // 30.5 s after the last hand-off
        WaitFor(() => Saves == 2);
        Assert.Empty(m.jsonChange);

        QvABDownLoader.Singleton.ClearAll();
        // Just one second after the last save: with an idle downloader the cool time does not hold
        // the change back.
        Clock.Advance(1);
        m.RemoveServerToLocal("ui/b4"); // idle downloader: at once
        WaitFor(() => Saves == 3);
        Assert.Equal(5, OnDisk(m.localPath).Count);
        Assert.Empty(OnDisk(m.serverPath));
    }

    [Fact]
    public void A_failed_write_deletes_both_lists_and_appends_to_the_error_log()
    {
        var m = Counted();
        m.SetServerVersion("a.9", "ui", 1);
        m.SaveVersionToDisk();
        WaitFor(() => File.Exists(m.serverPath));

        m.writeList = (path, bytes) =>
        {
            // Only the second file of a save fails. local.conf is new by then, and the two lists
            // would no longer belong together, so both are deleted.
            if (path == m.serverPath) throw new IOException("disk full");
            AtomicFile.WriteAllBytes(path, bytes);
        };
        var log = m.localPath + "_errLog";
        m.RemoveServerToLocal("ui/a.9");
        WaitFor(() => File.Exists(log));
        m.SetServerVersion("c.9", "ui", 1);
        m.SaveVersionToDisk();
        // Three parts mean that the message occurs twice: the second failure was appended and did
        // not replace the first.
        WaitFor(() => File.ReadAllText(log).Split("ab列表写入失败，已删除重新下载").Length == 3);
        Assert.False(File.Exists(m.localPath));
        Assert.False(File.Exists(m.serverPath));
        Assert.StartsWith("时间:", File.ReadAllText(log));
        Assert.Contains("\nMessage:disk full\nStackTrace:", File.ReadAllText(log));
    }

    [Fact]
    public void Between_the_two_writes_both_old_lists_stay_readable()
    {
        var m = Counted();
        m.SetServerVersion("a.9", "ui", 3);
        m.SaveVersionToDisk();
        WaitFor(() => Saves == 1);

        (int local, int server)? seen = null;
        Counted(path =>
        {
            // The moment a crash would stop the save: local.conf is new, server.conf the old one.
            if (path == m.serverPath) seen = (OnDisk(m.localPath)["ui/a.9"].AsInt, OnDisk(m.serverPath)["ui/a.9"].AsInt);
        });
        m.RemoveServerToLocal("ui/a.9");
        WaitFor(() => seen != null);
        // At this point a.9 stands with version 3 in both files. Writing local.conf first means
        // that a stop here leaves the entry listed twice and never lost.
        Assert.Equal((3, 3), seen);
        Assert.Empty(Directory.GetFiles(QvPathUtil.GetConfigPath(), "*.tmp"));
    }

    [Fact]
    public void A_save_queued_before_a_reset_is_dropped()
    {
        using var gate = new ManualResetEventSlim(false);
        using var holding = new ManualResetEventSlim(false);
        var m = Counted(path =>
        {
            // Lets everything pass except the first write of local.conf, which signals holding and
            // then waits for the gate.
            if (path != Lists.localPath || Saves != 0 || holding.IsSet) return;
            holding.Set();
            gate.Wait();
        });
        m.SetServerVersion("first.9", "", 1);
        m.SaveVersionToDisk();
        m.SetServerVersion("stale.9", "", 1);
        m.SaveVersionToDisk(); // queued behind the first, which the gate holds

        Assert.True(holding.Wait(TimeSpan.FromSeconds(10)), "the first save did not start");
        // Reset runs on a thread of its own because it waits for the save in progress, and this
        // thread has to open the gate. The wait state below shows that Reset has got that far.
        var reset = new Thread(() => m.Reset());
        reset.Start();
        WaitFor(() => (reset.ThreadState & ThreadState.WaitSleepJoin) != 0);
        gate.Set();
        reset.Join();
        m.SetServerVersion("after.9", "", 1);
        m.SaveVersionToDisk();
        // The first save and the one after the reset make two. Had the queued one run, stale.9
        // would have reached the disk.
        WaitFor(() => Saves == 2);
        // Reset read the lists again from the disk, where the first save had put its entry; the queued one never ran.
        Assert.Equal(new[] { "first.9", "after.9" }, OnDisk(m.serverPath).Keys);
    }

    [Fact]
    public void Pending_changes_are_handed_over_on_pause_and_written_before_quit()
    {
        var m = Counted();
        DownloaderBusy();
        m.SetServerVersion("a.9", "ui", 1);
        m.SetServerVersion("b.9", "ui", 1);
        m.SetServerVersion("c.9", "ui", 1);
        m.RemoveServerToLocal("ui/a.9");
        m.RemoveServerToLocal("ui/b.9");
        // a.9 was the first hand-off of the run and went at once, while b.9 waits for the cool
        // time.
        Assert.Single(m.jsonChange);

        Backend.Paused = true;
        // The pause takes effect in a frame, which hands b.9 over although the cool time has not
        // passed.
        Frames(1);
        Assert.Empty(m.jsonChange);
        WaitFor(() => Saves == 2);
        Assert.True(OnDisk(m.localPath).HasKey("ui/b.9"));

        Backend.Paused = false;
        Frames(1);
        m.RemoveServerToLocal("ui/c.9");
        Assert.Single(m.jsonChange);
        App.Shutdown();
        // Read without waiting: Shutdown must not return before c.9 is on disk.
        Assert.True(OnDisk(m.localPath).HasKey("ui/c.9"));
        Assert.Empty(OnDisk(m.serverPath));
    }

    [Fact]
    public void Unreadable_lists_are_logged_and_read_as_empty()
    {
        Directory.CreateDirectory(QvPathUtil.GetConfigPath());
        // An object that claims two billion members in a few bytes, and plain garbage.
        AtomicFile.WriteAllBytes(QvPathUtil.BackLocalConfigPath, new byte[] { 2, 0xFF, 0xFF, 0xFF, 0x7F, 3, 1 });
        AtomicFile.WriteAllBytes(QvPathUtil.BackServerConfigPath, new byte[] { 9, 9, 9 });
        AtomicFile.WriteAllBytes(QvPathUtil.ForceFileListOutPath, new byte[] { 1 });
        // First use of the manager, after the three files are in place. Each unreadable one gives
        // an empty list and one log entry.
        var m = Lists;
        Assert.Empty(m.jsonLocal);
        Assert.Empty(m.jsonServer);
        Assert.Empty(m.jsonForce);
        Assert.Equal(3, Logged.Count(l => l.StartsWith("JSON binary", StringComparison.Ordinal)));
    }

    [Fact]
    public void Forced_md5s_come_from_force_conf_then_from_the_pack_index()
    {
        WritePack(true, true, ("ui/main.9", TextBundle("ui/main.9")), ("ui/packed.9", TextBundle("ui/packed.9")));
        var force = new JSONObject { ["ui/main.9"] = new JSONObject { ["ver"] = 2, ["md5"] = "0123456789ABCDEF0123456789ABCDEF" } };
        force.SaveToBinaryFile(QvPathUtil.ForceFileListOutPath);
        var m = Lists;
        // ui/main.9 is both in force.conf and in the pack, and force.conf wins. ui/packed.9 is
        // only in the pack, so its MD5 comes from the index, and a name in neither gives null.
        Assert.Equal("0123456789ABCDEF0123456789ABCDEF", m.GetForceFileMD5("ui/main"));
        Assert.Equal(QvPathUtil.GetMd5(TextBundle("ui/packed.9")), m.GetForceFileMD5("ui/packed"));
        Assert.Null(m.GetForceFileMD5("ui/nothing"));

        force["ui/main.9"]["md5"] = "FEDCBA9876543210FEDCBA9876543210";
        force.SaveToBinaryFile(QvPathUtil.ForceFileListOutPath);
        m.UpdateForceFile();
        Assert.Equal("FEDCBA9876543210FEDCBA9876543210", m.GetForceFileMD5("ui/main.9"));
        // An unreadable file at an update leaves the loaded entries as they were, unlike at the
        // start, where it gives an empty list.
        AtomicFile.WriteAllBytes(QvPathUtil.ForceFileListOutPath, new byte[] { 7 });
        m.UpdateForceFile();
        Assert.Equal("FEDCBA9876543210FEDCBA9876543210", m.GetForceFileMD5("ui/main.9"));
    }

    [Fact]
    public void The_local_version_counts_the_expansion_file_when_asked()
    {
        var obb = Path.Combine(AppDir, "main.obb");
        AtomicFile.WriteAllBytes(obb, ObbFileWriter.Write(new[] { new ObbFileWriter.Entry("ui/a.9", 5, TextBundle("ui/a.9")) }, ObbFile.DefaultCheck));
        // The path is set directly, without mounting a package, and before the version lists are
        // first used.
        QvObbManager.Singleton.ObbFilePath = obb;
        var m = Lists;
        m.SetServerVersion("a.9", "ui", 3);
        m.RemoveServerToLocal("ui/a.9");
        Assert.Equal(3, m.GetLocalVersion("a.9", "ui", false));
        // The local list has version 3 and the expansion file version 5. The last argument decides
        // whether the expansion file counts, and a name found in neither gives -1.
        Assert.Equal(5, m.GetLocalVersion("a.9", "ui", true));
        Assert.Equal(-1, m.GetLocalVersion("b.9", "ui", true));
    }
}
