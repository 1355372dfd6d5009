/*
 * Puts the forced update through server faults, blocked target paths and malformed lists, and
 * checks how often it asks again, when it turns to the player and what stays on disk. A test
 * usually publishes files with their list, starts the update with Check and pumps frames until a
 * popup, a log line or the final callback appears. Good and Module are shared so that one file can
 * be broken while the other shows that healthy files still arrive. Results are read from the
 * server's request log, the engine log, the ForceConf registry and the stored bytes.
 */
using Base;
using Base.Resource;

namespace Framework.Tests.Startup.Update;

/// <summary>The forced update against a misbehaving server and hostile lists: it retries, asks or takes its second chance, never hangs and never registers or stores a bad file.</summary>
public class ForceFileListFaultTests : ForceUpdateTest
{
    static readonly Served Good = new("ui_common.9", BundleOf("ui_common.9"));
    /// <summary>
    /// 6000 bytes, so that the faults with 100 and 1000 strike inside the file and not after its
    /// end.
    /// </summary>
    static readonly Served Module = new("ds_pkg_711_.bytes", new byte[6000]);
    const string ModulePath = "/files/2/ds_pkg_711_.bytes";

    /// <summary>
    /// Restarts is counted from log lines, which reach the engine log only with the console turned
    /// on.
    /// </summary>
    public ForceFileListFaultTests() => Debugging();

    int Restarts => EngineLogged.Count(m => m.text.StartsWith("失败自动重新下载>", StringComparison.Ordinal));

    /// <summary>
    /// The query is not part of the path, so a second request that differs only in its query is
    /// counted as well.
    /// </summary>
    int RequestsOf(string path) => FileRequests().Count(p => p == path);

    /// <summary>
    /// Waits until no request is in flight, so the log is complete. It keeps paths outside
    /// "/files/" too, which the test with several download bases needs.
    /// </summary>
    List<string> AllRequests()
    {
        Content.Reaches(h => h.InFlight == 0, NetLimit);
        return Content.Host.Log.Snapshot().Select(r => r.Path).ToList();
    }

    /// <summary>
    /// Neither the file, its registry entry nor a temporary file may exist. The forced folder
    /// itself must, as the enumeration throws without it.
    /// </summary>
    void NothingBadKept()
    {
        Assert.False(File.Exists(QvPathUtil.GetForceABPath(Module.Res)));
        Assert.False(ForceConf().HasKey(Module.Res));
        Assert.Empty(Directory.EnumerateFiles(QvPathUtil.abforcepath, "*.tmp", SearchOption.AllDirectories));
    }

    void CompletesWithTheTrueFiles()
    {
        // The callback marks the end of the update; only then are the stored bytes and the
        // registered digest compared with the true ones.
        PumpUntilCalledBack();
        Assert.Equal(Module.Bytes, Stored(Module.Res));
        Assert.Equal(Good.Bytes, Stored(Good.Res));
        Assert.Equal(QvPathUtil.GetMd5(Module.Bytes), ForceConf()[Module.Res]["md5"].Value);
    }

    [Theory]
    [InlineData("status=500")]
    [InlineData("truncate=100")]
    public void A_file_that_keeps_failing_is_retried_four_times_then_the_player_is_asked(string fault)
    {
        Publish(2, Good, Module);
        Content.Host.Faults.Add(ModulePath + ":" + fault);
        Check(2, 0);
        Pump(() => Popup.Shown.Count > 0, what: "the no-network question");
        // The first round plus four restarts make five rounds, hence four log lines and five
        // requests for the failing file.
        Assert.Equal(4, Restarts);
        Assert.Equal(5, RequestsOf(ModulePath));
        Assert.Equal(1, RequestsOf("/files/2/ui_common.9")); // a file written is not asked for again
        Assert.Equal(0, Called);
        NothingBadKept();

        // the player retries once the server is well again
        Content.Host.Faults.Clear();
        // Calls the popup's yes action directly, as its button would; the update goes on in the
        // same run, without another Check.
        Popup.Last.yes!();
        CompletesWithTheTrueFiles();
        Assert.Single(Popup.Shown);
    }

    [Theory]
    [InlineData("hang")]
    [InlineData("stall=1000")]
    public void A_silent_answer_times_out_and_the_file_is_asked_for_again(string fault)
    {
        Publish(2, Good, Module);
        Content.Host.Faults.Add(ModulePath + ":" + fault);
        Check(2, 0);
        // Waits for both signs: the client dropped the silent connection, seen by the server as
        // aborted, and a new round began. Clearing the fault then lets a later round succeed
        // before the player is asked.
        Pump(() => Restarts > 0 && Content.Host.Log.Snapshot().Any(r => r.Path == ModulePath && r.Aborted), what: "a time-out and a restart");
        NothingBadKept();
        Content.Host.Faults.Clear();
        CompletesWithTheTrueFiles();
        Assert.Empty(Popup.Shown);
    }

    [Fact]
    public void Each_restart_asks_the_next_download_base()
    {
        Publish(2, Good, Module);
        // The version replaces {0}, so the first base gives "/gone/2/". Nothing is served under
        // the first two, and only the third can succeed.
        var bases = new List<string> { Content.Url("gone/{0}/"), Content.Url("also-gone/{0}/"), FilesBase };
        Check(2, 0, bases);
        PumpUntilCalledBack();
        var asked = AllRequests().Where(p => p.EndsWith("/ds_pkg_711_.bytes", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "/gone/2/ds_pkg_711_.bytes", "/also-gone/2/ds_pkg_711_.bytes", ModulePath }, asked);
        Assert.Equal(2, Restarts);
    }

    [Fact]
    public void A_file_damaged_once_on_the_way_gets_one_fresh_second_request()
    {
        Publish(2, Good, Module);
        Content.Host.Faults.Add(ModulePath + ":corrupt-once");
        Check(2, 0);
        CompletesWithTheTrueFiles();
        var asked = Content.Host.Log.Snapshot().Where(r => r.Path == ModulePath).ToList();
        Assert.Equal(2, asked.Count);
        Assert.NotEqual(asked[0].Query, asked[1].Query); // a fresh request, past any cache on the way
        Assert.StartsWith("?" + QvPathUtil.GetMd5(Module.Bytes), asked[1].Query);
        Assert.Contains(EngineErrors, e => e.StartsWith("文件MD5校验失败，重新下载", StringComparison.Ordinal));
        // The second request belongs to the same round and uses up no restart.
        Assert.Equal(0, Restarts);
    }

    [Fact]
    public void A_file_that_never_matches_its_digest_is_never_stored()
    {
        var wrong = Module with { Bytes = new byte[] { 1, 2, 3 } };
        // The server sends three bytes while the list carries the digest of the true 6000, so each
        // answer fails the check however often it is fetched.
        Publish(2, Good, wrong with { Md5 = QvPathUtil.GetMd5(Module.Bytes) });
        Check(2, 0);
        Pump(() => Popup.Shown.Count > 0, what: "the no-network question");
        Assert.Equal(10, RequestsOf(ModulePath)); // five rounds of a request and its second chance
        NothingBadKept();

        // The list already holds the digest of these bytes, so replacing the served file is enough
        // for the retry to succeed.
        Content.Put("files/2/" + Module.Res, Module.Bytes);
        Popup.Last.yes!();
        CompletesWithTheTrueFiles();
    }

    [Fact]
    public void An_answer_without_a_length_is_taken()
    {
        Publish(2, Good, Module);
        Content.Host.Faults.Add(ModulePath + ":chunked,trickle=20000");
        Check(2, 0);
        CompletesWithTheTrueFiles();
        Assert.Equal(1, RequestsOf(ModulePath));
    }

    [Fact]
    public void Files_that_cannot_be_written_ask_the_player_once_and_a_retry_fetches_them_again()
    {
        Publish(2, Good, Module);
        var blockers = new[] { QvPathUtil.GetForceABPath(Module.Res)!, QvPathUtil.GetForceABPath(Good.Res)! };
        // A folder standing at the target path makes the write fail, and its subfolder keeps it
        // from being removed as an empty one.
        foreach (var b in blockers) Directory.CreateDirectory(Path.Combine(b, "in-the-way"));
        Check(2, 0);
        Pump(() => EngineErrors.Count(e => e.StartsWith("写文件出错 ForceFileList", StringComparison.Ordinal)) == 2, what: "two write errors");
        // Gives a second popup time to show up: two failed writes must lead to one question.
        Frames(5);
        Assert.Single(Popup.Shown);
        Assert.Empty(ForceConf());

        foreach (var b in blockers) Directory.Delete(b, true);
        Popup.Last.yes!();
        CompletesWithTheTrueFiles();
        // One request before the failed write and one after the retry: the bytes of the first are
        // not reused.
        Assert.Equal(2, RequestsOf(ModulePath));
        Assert.Single(Popup.Shown);
    }

    [Fact]
    public void A_dead_list_address_is_tried_five_times_then_the_player_is_asked()
    {
        Check(7, 0); // nothing is served for version 7
        Pump(() => Popup.Shown.Count > 0, what: "the no-network question");
        Assert.Equal(5, ListRequests().Count);
        // An empty file list is valid, so the update ends at once with nothing to fetch.
        PublishList(7, "{\"files\": []}");
        Popup.Last.yes!();
        PumpUntilCalledBack();
        Assert.Equal(6, ListRequests().Count);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"files\": {}}")]
    [InlineData("{\"urls\": []}")]
    public void A_list_that_is_no_file_list_asks_the_player_at_once(string document)
    {
        PublishList(2, document);
        Check(2, 0);
        Pump(() => Popup.Shown.Count > 0, what: "the no-network question");
        // One request only: a list that arrives but cannot be used is not tried again, unlike a
        // list address that does not answer.
        Assert.Single(ListRequests());
        Assert.Contains(EngineErrors, e => e.StartsWith("下载失败，请检查网络链接 json 解析失败", StringComparison.Ordinal));
        Assert.Equal(0, Called);
    }

    [Fact]
    public void A_hostile_list_writes_nothing_outside_the_forced_folder()
    {
        var ok = new Served("ok.9", BundleOf("ok.9"));
        // The braces would be taken for placeholders if the key itself went through string
        // formatting.
        var braces = new Served("b{0}{1}x.9", BundleOf("braces"));
        // Two of these sizes add up to 4,294,967,294, which wraps to -2 in a 32-bit sum; the
        // progress range checked below would show it.
        var huge = new Served("huge.9", BundleOf("huge"), Size: int.MaxValue);
        var huge2 = new Served("huge2.9", BundleOf("huge2"), Size: int.MaxValue);
        var md5 = QvPathUtil.GetMd5(ok.Bytes);
        // the server even has files where the hostile keys point
        Content.Put("escape.9", ok.Bytes);
        Content.Put("files/escape.9", ok.Bytes);
        var files = new JSONArray();
        // These entries carry a well-formed digest, so only the name can be the ground for
        // refusing them.
        foreach (var res in new[] { "../escape.9", "/abs.9", "a\\b.9", "c:d.9", "x/../../y.9", "english/../../z.9", "bell\u0007.9", "./dot.9", "trail/", "" })
            files.Add(new JSONObject { ["res"] = res, ["md5"] = md5, ["ver"] = 2, ["size"] = 10 });
        files.Add(new JSONObject { ["res"] = "nomd5.9", ["ver"] = 2, ["size"] = 10 });
        // Digests count only as 32 upper-case characters: with the missing one above and the
        // 31-character one below, this makes the three MD5 errors expected at the end.
        files.Add(new JSONObject { ["res"] = "lower.9", ["md5"] = md5.ToLowerInvariant(), ["ver"] = 2, ["size"] = 10 });
        files.Add(new JSONObject { ["res"] = "short.9", ["md5"] = md5[..31], ["ver"] = 2, ["size"] = 10 });
        files.Add(5);
        files.Add(new JSONObject { ["md5"] = md5, ["ver"] = 2 });
        foreach (var f in new[] { ok, braces, huge, huge2 })
        {
            Content.Put("files/2/" + f.Res, f.Bytes);
            files.Add(new JSONObject { ["res"] = f.Res, ["md5"] = QvPathUtil.GetMd5(f.Bytes), ["ver"] = 2, ["size"] = f.Size ?? f.Bytes.Length });
        }
        PublishList(2, new JSONObject { ["files"] = files }.ToString());
        var before = FilesOutsideForcedFolder().ToHashSet();

        Check(2, 0);
        PumpUntilCalledBack();
        Assert.Equal(new[] { "/files/2/b{0}{1}x.9", "/files/2/huge.9", "/files/2/huge2.9", "/files/2/ok.9" }, FileRequests().Order(StringComparer.Ordinal));
        // Both huge files are registered although their declared size is wrong, so the digest
        // decides and not the size.
        Assert.Equal(new[] { "b{0}{1}x.9", "huge.9", "huge2.9", "ok.9" }, ForceConf().Keys.Order(StringComparer.Ordinal));
        Assert.Equal(braces.Bytes, Stored(braces.Res));
        Assert.Equal(before, FilesOutsideForcedFolder().ToHashSet());
        // The parent of the data folder, where a key that climbs too far would land.
        var tmp = Path.GetDirectoryName(DataDir)!;
        foreach (var name in new[] { "escape.9", "abs.9", "y.9", "z.9" })
        {
            Assert.False(File.Exists(Path.Combine(DataDir, name)));
            Assert.False(File.Exists(Path.Combine(tmp, name)));
        }
        Assert.False(File.Exists("/abs.9"));
        Assert.All(Loading.Progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(11, EngineErrors.Count(e => e.StartsWith("ForceFileList->不安全的文件名", StringComparison.Ordinal) || e.StartsWith("ForceFileList->列表项没有res", StringComparison.Ordinal)));
        Assert.Equal(3, EngineErrors.Count(e => e.StartsWith("ForceFileList->文件没有有效的MD5", StringComparison.Ordinal)));
    }
}
