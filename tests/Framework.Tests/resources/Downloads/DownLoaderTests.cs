/*
 * Drives QvABDownLoader against a content server in the same process and checks what callers hear,
 * what reaches the disk and what is logged. Serve puts a bundle on the server and adds its file
 * entry, Load starts a download with an Outcome as listener, and Until pumps frames until the
 * answer is there. Faults must be registered on the server before the load they are meant for. The
 * downloader is a singleton whose queue, switch and hooks are shared by the steps of a test, so
 * the order of calls within a test matters.
 */
using Base;
using Base.Resource;
using ContentServer;
using Engine;

namespace Framework.Tests.Resources;

public class DownLoaderTests : DownloadTest
{
    /// <summary>What the callers of one download were told.</summary>
    sealed class Outcome
    {
        /// <summary>
        /// One string per callback, as "ok folder|name" or "failed folder|name". An entry without a
        /// folder therefore gives "ok |ui_extra.9".
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Set by a failure only, and not null just when the download was good but could not be
        /// stored. Whoever receives it has to unload it.
        /// </summary>
        public Bundle? Bundle;

        public void Success(string name, string folder) => Calls.Add("ok " + folder + "|" + name);

        public void Failed(string name, string folder, Bundle? b)
        {
            Calls.Add("failed " + folder + "|" + name + (b == null ? "" : " with bundle"));
            Bundle = b;
        }
    }

    /// <summary>
    /// Keys reported when the downloader takes the result of a finished write. A file can thus be
    /// on disk without its key being here, as the ClearAll test shows.
    /// </summary>
    readonly List<string> written = new();

    public DownLoaderTests()
    {
        D.OnWriteComplete = key => written.Add(key);
        D.SetDownloadEnable(true);
    }

    Outcome Load(string name, bool important = false)
    {
        // The outcome exists before the call because Load may answer at once, for example while
        // downloads are switched off.
        var o = new Outcome();
        D.Load(name, o.Success, o.Failed, important);
        return o;
    }

    static byte[] Plain(string name, string text) => TextBundle(name, text);

    /// <summary>
    /// The first value is the fault given to the server, empty for none. The second is the expected
    /// end: "ok", "failed", or "md5" for a damaged body that arrives intact when asked for again.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "", "ok" },
        { "chunked", "ok" },
        { "gzip", "ok" },
        { "status=500", "failed" },
        { "status=404", "failed" },
        { "hang", "failed" },
        { "stall=40", "failed" },
        { "truncate=40", "failed" },
        { "corrupt-once", "md5" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_download_through_a_faulty_server_is_written_only_when_whole_and_true(string fault, string expected)
    {
        // A hung request never ends by itself, so the test depends on this limit to turn it into a
        // failure.
        D.StallTimeOut = 3;
        var bundle = Plain("ui_extra.9", "served");
        var e = Serve("", "ui_extra.9", 7, bundle);
        // A fault is addressed by path and kind, for example "/7/ui_extra.9:status=500".
        if (fault.Length > 0) Server.Faults.Add(PathOf(e) + ":" + fault);
        var target = QvPathUtil.GetBackABPath("ui_extra.9")!;

        var o = Load("ui_extra");
        // Waits for the answer and for an idle downloader, so that the checks of files and
        // leftovers below do not run beside unfinished work.
        Until(() => o.Calls.Count > 0 && D.IsFree, "the end of the download");

        Assert.Single(o.Calls);
        var logged = Requests(PathOf(e));
        // The version is sent as the query as well as in the path.
        Assert.Equal("?7", logged[0].Query);
        if (expected == "ok")
        {
            Assert.Equal("ok |ui_extra.9", o.Calls[0]);
            Assert.Equal(new[] { "ui_extra.9" }, written);
            Assert.Equal(bundle, Stored(target));
            Assert.Equal(new[] { "QvABDownLoader: downloaded ui_extra.9 version 7 (" + bundle.Length + " bytes) from " + Server.Url + "7/ui_extra.9?7" },
                EngineLogged.Select(m => m.text).Where(t => t.StartsWith("QvABDownLoader: downloaded", StringComparison.Ordinal)));
        }
        else
        {
            // Every failure, a damaged body included, hands over nothing, writes nothing and leaves the lists alone.
            Assert.Equal("failed |ui_extra.9", o.Calls[0]);
            Assert.Null(o.Bundle);
            Assert.Empty(written);
            Assert.False(File.Exists(target));
            Assert.Contains(Logged, t => t.StartsWith(expected == "md5" ? "QvABDownLoader: the download does not match its MD5" : "ab下载失败", StringComparison.Ordinal));
        }
        // Holds for success and failure alike: no temporary file may outlive the download.
        Assert.Empty(Leftovers(QvPathUtil.abBackPath));
        if (fault == "hang") Assert.Contains(logged, r => r.Aborted);

        if (expected == "md5")
        {
            // The damage was on the way: asked again, the true file arrives.
            var again = Load("ui_extra.9");
            Until(() => again.Calls.Count > 0 && D.IsFree);
            Assert.Equal("ok |ui_extra.9", again.Calls.Single());
            Assert.Equal(bundle, Stored(target));
        }
    }

    [Fact]
    public void A_lower_case_md5_never_passes_and_nothing_is_kept()
    {
        var e = Serve("", "a.9", 1, Plain("a.9", "a"));
        // The body is intact, so only the letter case can fail the check, which needs a digest
        // with at least one letter in it. The change is made after Serve has added the entry and
        // counts only because the downloader reads it from this same object.
        e.md5 = e.md5.ToLowerInvariant();
        var o = Load("a");
        Until(() => o.Calls.Count > 0 && D.IsFree);
        Assert.Equal("failed |a.9", o.Calls.Single());
        Assert.Null(o.Bundle);
        Assert.False(File.Exists(QvPathUtil.GetBackABPath("a.9")));
    }

    [Fact]
    public void A_disk_error_keeps_the_good_copy_and_hands_over_the_plain_download()
    {
        var target = QvPathUtil.GetBackABPath("a.9")!;
        var old = Plain("a.9", "old copy");
        WriteUpdateFile(QvPathUtil.abBackPath, "a.9", old);
        var fresh = Plain("a.9", "fresh download");
        Serve("", "a.9", 2, fresh);
        string? temp = null;
        // The hook gets the path of the temporary file just before it would replace the target.
        // Throwing here acts as a disk error at the last moment, with the old copy still in place.
        D.beforeMove = tmp =>
        {
            temp = tmp;
            throw new IOException("disk full");
        };

        var o = Load("a.9");
        Until(() => o.Calls.Count > 0 && D.IsFree);

        // A failed write differs from a failed download: the data passed its check, so the caller
        // gets the bundle from memory along with the failure.
        Assert.Equal("failed |a.9 with bundle", o.Calls.Single());
        Assert.Equal("fresh download", PayloadOf(o.Bundle));
        Assert.Equal(old, Stored(target));
        Assert.NotNull(temp);
        Assert.False(File.Exists(temp));
        Assert.Empty(Leftovers(QvPathUtil.abBackPath));
        Assert.Empty(written);
        Assert.Contains(Logged, t => t.StartsWith("QvABDownLoader: the download could not be written", StringComparison.Ordinal) && t.Contains("disk full"));
        // The bundle was handed to the caller, so the test has to release it.
        o.Bundle!.Unload(true);
    }

    [Fact]
    public void Name_forms_join_one_download_and_callbacks_get_the_entry_folder_and_name()
    {
        // With this language set, the plain name "ui/main" leads to the entry in the "en" folder,
        // the same one the full key names.
        QvPathUtil.resLanguage = "en";
        var e = Serve("en", "ui/main.9", 12, Plain("ui/main.9", "english"));
        D.SetDownloadEnable(false);
        var forms = new[] { "ui/main", "ui/main.9", "en/ui/main.9" }.Select(n => Load(n)).ToList();
        // Switched off, each waiting caller hears once, under the entry's folder and name (not "en" and "ui").
        Assert.All(forms, o => Assert.Equal("failed en|ui/main.9", o.Calls.Single()));

        D.SetDownloadEnable(true);
        forms = new[] { "ui/main", "ui/main.9", "en/ui/main.9" }.Select(n => Load(n)).ToList();
        Until(() => forms.All(o => o.Calls.Count > 0) && D.IsFree);
        Assert.All(forms, o => Assert.Equal("ok en|ui/main.9", o.Calls.Single()));
        // Three loads under three spellings cause a single request, so they are joined by entry
        // and not by the text that was asked for.
        Assert.Single(Requests(PathOf(e)));
        // The write is reported under the full key, while callbacks get folder and name apart.
        Assert.Equal(new[] { "en/ui/main.9" }, written);
        Assert.Equal("/12/en/ui/main.9", PathOf(e));
    }

    [Fact]
    public void Two_loads_share_one_download_and_are_answered_in_order_each_in_its_own_guard()
    {
        var e = Serve("", "b.9", 3, Plain("b.9", "b"));
        var order = new List<int>();
        // Notes its turn and then throws. The second listener must still be called, and the
        // exception must end up in the log.
        D.Load("b", (_, _) => { order.Add(1); throw new InvalidOperationException("listener fault"); }, null, false);
        D.Load("b.9", (_, _) => order.Add(2), null, false);
        Until(() => order.Count == 2 && D.IsFree);
        Assert.Equal(new[] { 1, 2 }, order);
        Assert.Single(Requests(PathOf(e)));
        Assert.Contains(Logged, t => t.Contains("listener fault"));
    }

    [Fact]
    public void Switched_off_the_waiting_callers_hear_once_and_the_download_then_goes_on_silently()
    {
        var e = Serve("", "c.9", 1, Plain("c.9", "c"));
        Server.Faults.Add(PathOf(e) + ":hang");
        var o = Load("c");
        Assert.False(D.IsFree);
        // Switching off answers the waiting caller at once but leaves the running request alone.
        // Switching on again does not bring the dropped callback back.
        D.SetDownloadEnable(false);
        D.SetDownloadEnable(true);
        Assert.Equal("failed |c.9", o.Calls.Single());

        Server.Faults.Clear(); // the held request gets the file now
        Until(() => D.IsFree, "the silent end of the download");
        Assert.Single(o.Calls);
        // The file is still stored and reported although nobody waits for it any more.
        Assert.Equal(new[] { "c.9" }, written);
    }

    [Fact]
    public void A_result_left_over_from_before_ClearAll_is_never_taken_for_the_new_write()
    {
        using var holding = new ManualResetEventSlim(false);
        using var release = new ManualResetEventSlim(false);
        var first = Serve("", "d.9", 1, Plain("d.9", "first"));
        // Holds the first write just before its move. The IsSet test lets later writes through.
        // The hook may block only because it runs off the test thread, which goes on pumping
        // frames meanwhile.
        D.beforeMove = _ =>
        {
            if (holding.IsSet) return;
            holding.Set();
            release.Wait();
        };
        var before = Load("d");
        Until(() => holding.IsSet, "the first write");
        Assert.False(D.IsFree); // its result has not been taken

        D.ClearAll();
        Assert.Equal("failed |d.9", before.Calls.Single());
        Assert.True(D.IsFree);
        D.SetDownloadEnable(true);
        // A newer version whose list MD5 is wrong: its own write fails the check, while the held one succeeds.
        var second = Serve("", "d.9", 2, Plain("d.9", "second"));
        second.md5 = new string('0', 32);
        var after = Load("d");
        Until(() => Requests(PathOf(second)).Count == 1, "the second download");
        // Released only after the second request was answered, so the old success and the new
        // failure can both come up while the second load waits.
        release.Set();
        Until(() => after.Calls.Count > 0 && D.IsFree, "the second result");

        // If results were matched by name alone, the success of the held write would show up here
        // as "ok |d.9".
        Assert.Equal("failed |d.9", after.Calls.Single());
        Assert.Single(before.Calls);
        Assert.Empty(written); // the held write succeeded, but nobody took its result
        Assert.Equal("first", PayloadOf(Bundle.LoadFromMemory(Stored(QvPathUtil.GetBackABPath("d.9")!)!)));
        Assert.Single(Requests(PathOf(first)));
    }

    /// <summary>
    /// Pairs of folder and name. For example, "ui/../../x.9" enters ui, returns to the root and
    /// then climbs out of it. A folder has to be one plain segment, so "en/zh" is refused as well.
    /// </summary>
    public static TheoryData<string, string> HostileEntries => new()
    {
        { "", "../evil.9" },
        { "", "/abs.9" },
        { "", "a\\b.9" },
        { "", "C:x.9" },
        { "", "ui/../../x.9" },
        { "", "x.9\n" },
        { "..", "x.9" },
        { "en/zh", "x.9" },
        { "c:", "x.9" },
    };

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void Entries_that_would_leave_their_folder_are_refused(string folder, string resName)
    {
        D.AddFile(new QvFileEntry { folder = folder, resName = resName, version = 1, md5 = new string('0', 32) });
        // The entry is turned away when it is added, so the later load finds nothing listed and
        // fails without a request to the server.
        Assert.Empty(D.backFileMap);
        var o = Load(resName);
        Assert.StartsWith("failed ", o.Calls.Single());
        Assert.Contains(Logged, t => t.StartsWith("QvABDownLoader: refused the file entry", StringComparison.Ordinal));
        Assert.True(D.IsFree);
        Assert.Empty(Server.Log.Snapshot());
    }

    [Fact]
    public void Odd_but_safe_names_are_percent_encoded_in_the_address()
    {
        // Unescaped, "?" would start the query, "#" would cut off the rest and "%41" would be
        // decoded to "A". The query checked below must hold the version and nothing else.
        var name = "odd name?#%41+&.9";
        var e = Serve("", name, 4, Plain(name, "odd"));
        var o = Load(name);
        Until(() => o.Calls.Count > 0 && D.IsFree);
        Assert.Equal("ok |" + name, o.Calls.Single());
        var logged = Requests(PathOf(e)).Single();
        Assert.Equal("?4", logged.Query);
        Assert.Equal("odd", PayloadOf(Bundle.LoadFromMemory(Stored(QvPathUtil.abBackPath + name)!)));
    }

    [Fact]
    public void Without_an_address_or_an_entry_each_load_fails_with_its_error()
    {
        Serve("", "e.9", 1, Plain("e.9", "e"));
        // With no base address, a listed entry still fails with its own message, different from
        // the one for a name that is not listed.
        D.SetDownLoadServers(new List<string>());
        var noBase = Load("e");
        var unknown = Load("nowhere");
        Until(() => noBase.Calls.Count > 0 && D.IsFree);
        Assert.Equal("failed |e.9", noBase.Calls.Single());
        Assert.Equal("failed |nowhere.9", unknown.Calls.Single());
        Assert.Contains("没有找到下载地址 > ABDownloader", Logged);
        Assert.Contains(Logged, t => t.StartsWith("abdownloader列表中不包含资源", StringComparison.Ordinal));

        // A base that names this machine's files is no download address.
        D.SetDownLoadServers(new List<string> { new Uri(DataDir).AbsoluteUri + "/{0}/" });
        var local = Load("e");
        Until(() => local.Calls.Count > 0 && D.IsFree);
        Assert.Equal("failed |e.9", local.Calls.Single());
        Assert.Contains(Logged, t => t.StartsWith("QvABDownLoader: not an http or https address", StringComparison.Ordinal));
    }

    [Fact]
    public void At_most_five_routines_and_an_important_load_jumps_the_queue()
    {
        var entries = Enumerable.Range(0, 8).Select(i => Serve("", "q" + i + ".9", 1, Plain("q" + i + ".9", "q"))).ToList();
        // Hanging requests keep their routines occupied, so the counts below cannot change in
        // between.
        foreach (var e in entries) Server.Faults.Add(PathOf(e) + ":hang");
        var waiting = entries.Select(e => Load(e.resName)).ToList();
        // No frame has been pumped yet: Load itself starts routines up to the limit of five and
        // queues the other three.
        Assert.Equal(5, D.nowRoutineNum);
        Assert.Equal(new[] { "q5.9", "q6.9", "q7.9" }, D.toLoadList.Select(e => e.resName));
        // q7 is already queued, so it moves from the last place to the first and is not added a
        // second time.
        Load("q7", important: true);
        Assert.Equal(new[] { "q7.9", "q5.9", "q6.9" }, D.toLoadList.Select(e => e.resName));
        D.ClearAll();
        Assert.Equal(0, D.nowRoutineNum);
        // ClearAll answers running and queued loads alike, each listener once.
        Assert.All(waiting, o => Assert.Single(o.Calls));
    }
}
