/*
 * Checks which source QvABManager.LoadAB takes the bundle x.9 from when several hold it, for
 * asynchronous and for Sync requests. Each source stores the same bundle name with a payload that
 * names the source, so the payload alone tells which one won. Arrange turns a case's steps into
 * files, lists and server state: it collects what must exist on disk, lets WriteSources write it
 * and start the managers, and then adds list entries, the download server and faults. Settle waits
 * for the background work to end, so that late callbacks and extra requests are seen. The later
 * tests cover requests that overlap on one bundle.
 */
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;
using Pack;

namespace Framework.Tests.Resources;

/// <summary>Where <see cref="QvABManager.LoadAB"/> takes a bundle from, asynchronously and with Sync.</summary>
public class SourceChoiceTests : DownloadTest
{
    const string X = "x.9";
    /// <summary>
    /// Higher than the local version 3 that the "back" and "local=3" steps set, so the server's
    /// copy counts as newer.
    /// </summary>
    const int ServerVersion = 5;

    // What each source holds: a bundle named x.9 whose payload names the source.
    static byte[] From(string source) => TextBundle(X, source);

    QvABManager M => QvABManager.Singleton;

    /// <summary>
    /// Arrange fills this and the two fields below from the steps, and WriteSources reads them.
    /// </summary>
    readonly List<string> builtIn = new();
    bool review;
    int? obbVersion;

    /// <summary>One source of the table, arranged before the managers read their files.</summary>
    sealed record Case(string[] Steps, string Async, string Sync, int AsyncRequests, int SyncRequests);

    // Steps: review, forced, builtin, back (local version 3), obb=N, server (offers version 5, served and listed),
    // listed (offers 5 and is listed, but no local list entry), full (a full package), fault=..., unwritable.
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["review pack over a newer server version"] = new(new[] { "review", "builtin", "server" }, "abc", "abc", 0, 0),
        ["forced copy is never downloaded"] = new(new[] { "forced", "back", "server" }, "force", "force", 0, 0),
        ["built-in member is never downloaded"] = new(new[] { "builtin", "server" }, "bib", "bib", 0, 0),
        ["expansion file with the server version"] = new(new[] { "back", "obb=5", "server" }, "obb", "obb", 0, 0),
        ["newer on the server"] = new(new[] { "back", "obb=4", "server" }, "server", "back", 1, 1),
        ["update folder"] = new(new[] { "back" }, "back", "back", 0, 0),
        ["built-in pack"] = new(new[] { "builtin" }, "bib", "bib", 0, 0),
        ["expansion file at the local version"] = new(new[] { "obb=3", "local=3" }, "obb", "obb", 0, 0),
        ["last resort download in a full package"] = new(new[] { "full", "listed" }, "server", "<none>", 1, 0),
        ["full package keeps the local copy"] = new(new[] { "full", "back", "server" }, "back", "back", 0, 0),
        ["nothing anywhere"] = new(Array.Empty<string>(), "<none>", "<none>", 0, 0),
        ["failed download falls back to the local copy"] = new(new[] { "back", "server", "fault=status=500" }, "back", "back", 1, 1),
        ["damaged download falls back to the local copy"] = new(new[] { "back", "server", "fault=corrupt-once" }, "back", "back", 1, 1),
        ["unwritable download is handed over once"] = new(new[] { "back", "server", "unwritable" }, "server", "back", 1, 1),
    };

    /// <summary>
    /// Gives each case twice, once asynchronous and once Sync: 14 cases make 28 rows. Only the name
    /// is passed, and the test looks the case up again.
    /// </summary>
    public static TheoryData<string, bool> Table()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Cases.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    void Arrange(string[] steps)
    {
        // Set before any manager is touched, as are the fields filled by the loop below.
        QvLocalConfig.Singleton.FullPackage = steps.Contains("full");
        foreach (var s in steps)
        {
            if (s == "builtin") builtIn.Add(X);
            else if (s == "review") review = true;
            else if (s.StartsWith("obb=", StringComparison.Ordinal)) obbVersion = int.Parse(s[4..]);
        }
        // Has to stand between the two loops: the files must be there when the managers start, and
        // the second loop writes into lists that exist only once they have started.
        WriteSources();
        foreach (var s in steps)
        {
            switch (s)
            {
                case "forced":
                    WriteUpdateFile(QvPathUtil.abforcepath, X, From("force"));
                    // The listed MD5 is that of the very bytes written to the force folder, so the
                    // copy and its entry agree.
                    M.jsonForce[X] = new JSONObject { ["ver"] = 1, ["md5"] = QvPathUtil.GetMd5(From("force")) };
                    break;
                case "back":
                    WriteUpdateFile(QvPathUtil.abBackPath, X, From("back"));
                    M.jsonLocal[X] = 3;
                    break;
                case "local=3":
                    // An entry without a file in the update folder. Together with "obb=3" it makes
                    // the expansion file's version equal to the local one.
                    M.jsonLocal[X] = 3;
                    break;
                case "server":
                case "listed":
                    // Both step names do the same. Whether x.9 also has a local entry depends on
                    // the case having a "back" step.
                    M.SetServerVersion(X, "", ServerVersion);
                    Serve("", X, ServerVersion, From("server"));
                    D.SetDownloadEnable(true);
                    break;
                case "unwritable":
                    // Fails the step that puts the finished download in its place: the bytes have
                    // arrived but cannot be stored.
                    D.beforeMove = _ => throw new IOException("disk full");
                    break;
                default:
                    // The fault is tied to the path of x.9: "fault=status=500" becomes
                    // "/5/x.9:status=500".
                    if (s.StartsWith("fault=", StringComparison.Ordinal)) Server.Faults.Add("/" + ServerVersion + "/" + X + ":" + s[6..]);
                    break;
            }
        }
    }

    /// <summary>The built-in pack (always, so the index is there), the review pack and the expansion file, before any manager reads them.</summary>
    void WriteSources()
    {
        var members = builtIn.Select(n => (n, From("bib"))).ToList();
        // A second member, so the pack and its index have content even when x.9 is not built in.
        members.Add(("other.9", TextBundle("other.9")));
        // For a review case the pack has separate files, no encryption and the abc mark; otherwise
        // it is one encrypted file.
        BuiltInPack.Write(AppDir, members.Select(m => new PackMember(m.Item1, m.Item2)), oneBundle: !review, encrypt: !review, hasAbc: review);
        if (review)
        {
            var asset = AbcPackWriter.Asset(null, false, null, Array.Empty<KeyValuePair<string, string[]>>(), Array.Empty<KeyValuePair<string, byte[]>>(),
                new[] { new AbcMember(X, "abcx.bytes", 0) });
            AtomicFile.WriteAllBytes(Path.Combine(AppDir, BibConf.ResAbcName), AbcPackWriter.Bundle(asset));
            AtomicFile.WriteAllBytes(Path.Combine(AppDir, "abcx.bytes"), From("abc"));
        }
        if (obbVersion is int v)
        {
            AtomicFile.WriteAllBytes(Path.Combine(AppDir, "main.obb"), ObbFileWriter.Write(new[] { new ObbFileWriter.Entry(X, v, From("obb")) }, ObbFile.DefaultCheck));
            // The settings file names the expansion file, so it has to be written before Mount.
            AtomicFile.WriteAllText(Path.Combine(AppDir, AppPackage.BuildSettingsFile), $"{{\"{QvObbManager.ExpansionFileSetting}\": \"main.obb\"}}");
            AppPackage.Mount(AppDir);
        }
        // Touching the singleton makes it read its files now, after the last of them has been
        // written.
        _ = M;
        if (review)
        {
            QvAbcManager.Singleton.Init(true);
            Assert.True(QvAbcManager.Singleton.Contains(X));
        }
    }

    /// <summary>Waits until downloads and the loaders are idle; the server's requests for x.9 then.</summary>
    int Settle()
    {
        // Both conditions are needed: after a Sync answer from the local copy, the download may
        // still be running.
        Until(() => D.IsFree && M.PendingSourceCount == 0, "downloads and loads to end");
        return Requests("/" + ServerVersion + "/" + X).Count;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_source_in_its_order(string name, bool sync)
    {
        var c = Cases[name];
        Arrange(c.Steps);
        int calls = 0;
        bool returned = false, beforeReturn = false;
        Bundle? got = null;
        M.LoadAB("x", (n, b) =>
        {
            calls++;
            // True only if the callback ran inside LoadAB, because returned is set right after the
            // call.
            beforeReturn = !returned;
            Assert.Equal("x", n);
            got = b;
        }, sync ? ResPriority.Sync : ResPriority.Async);
        returned = true;
        if (sync) Assert.True(beforeReturn, "a Sync request is answered before LoadAB returns");
        Until(() => calls > 0);
        // Settling comes before the count is checked, so a second callback that arrives late would
        // be caught.
        int requests = Settle();

        Assert.Equal(1, calls);
        Assert.Equal(sync ? c.Sync : c.Async, PayloadOf(got));
        Assert.Equal(sync ? c.SyncRequests : c.AsyncRequests, requests);
        if (sync && c.SyncRequests > 0 && name == "newer on the server")
        {
            // The download still ran after the local copy was handed over, and refreshed it for later loads.
            Assert.Equal(From("server"), Stored(QvPathUtil.GetBackABPath(X)!));
            Assert.Equal(ServerVersion, M.GetLocalVersion(X, "", false));
        }
        // The four Sync cases that cause a request all log this: newer, failed, damaged and
        // unwritable. The text ends with the name as the caller asked for it.
        if (sync && c.Steps.Contains("server") && !c.Steps.Contains("full") && c.SyncRequests > 0)
            Assert.Contains("The server resources cannot be loaded synchronously, so read them from the local first,x", Logged);
        // Released first, so that an x.9 still found among the loaded bundles below must be one
        // that nobody was given.
        got?.Unload(true);
        // Nothing else of x.9 stays open: no load opened it twice, and nobody's bundle was left behind.
        Assert.DoesNotContain(Bundle.GetAllLoaded(), b => b.Name == X);
        Assert.DoesNotContain(EngineErrors, e => e.Contains("already open"));
    }

    /// <summary>
    /// With the language set to "en", the names x, x.9 and en/x.9 all lead to en/x.9. They must end
    /// in one pending load, one request to the server and one shared bundle, whatever their
    /// priorities.
    /// </summary>
    [Fact]
    public void Name_forms_share_one_load_and_each_caller_gets_its_own_name()
    {
        QvPathUtil.resLanguage = "en";
        QvResDepManager.Singleton.AddLanguageVariants(new[] { "x", X }, new[] { "en" });
        WriteSources();
        var served = Serve("en", X, ServerVersion, TextBundle("en/" + X, "english"));
        M.SetServerVersion(X, "en", ServerVersion);
        D.SetDownloadEnable(true);
        QvLocalConfig.Singleton.FullPackage = false;

        var got = new List<(string name, Bundle? b)>();
        foreach (var (n, p) in new[] { ("x", ResPriority.Frame), (X, ResPriority.Async), ("en/x.9", ResPriority.Async) })
            M.LoadAB(n, (name, b) => got.Add((name, b)), p);
        Assert.Equal(1, M.PendingSourceCount);
        Until(() => got.Count == 3);

        Assert.Equal(new[] { "x", X, "en/x.9" }, got.Select(g => g.name));
        Assert.Equal("english", PayloadOf(got[0].b));
        Assert.All(got, g => Assert.Same(got[0].b, g.b));
        Settle();
        Assert.Single(Requests(PathOf(served)));
        Assert.Equal(ServerVersion, M.GetLocalVersion(X, "en", false));
        Assert.Empty(EngineErrors);
        // The three callers hold the same bundle, so it is unloaded once.
        got[0].b!.Unload(true);
    }

    [Theory]
    [InlineData("update folder")]
    [InlineData("built-in pack")]
    [InlineData("expansion file at the local version")]
    [InlineData("expansion file with the server version")]
    public void A_sync_request_takes_a_pending_load_over_and_the_bundle_opens_once(string name)
    {
        Arrange(Cases[name].Steps);
        var got = new List<(string name, Bundle? b)>();
        M.LoadAB("x", (n, b) => got.Add((n, b)), ResPriority.Frame);
        M.LoadAB("x", (n, b) => got.Add((n, b)), ResPriority.Async);
        M.LoadAB(X, (n, b) => got.Add((n, b)), ResPriority.Sync);
        // No frame has run since the first call: the Sync request answered the two waiting callers
        // as well, in the order of their requests and each under its own name.
        Assert.Equal(new[] { "x", "x", X }, got.Select(g => g.name));
        Assert.Equal(Cases[name].Sync, PayloadOf(got[0].b));
        Assert.All(got, g => Assert.Same(got[0].b, g.b));
        Settle();
        // Still three after settling, so the loads that were taken over do not answer a second
        // time.
        Assert.Equal(3, got.Count);
        Assert.DoesNotContain(EngineErrors, e => e.Contains("already open"));
        got[0].b!.Unload(true);
    }

    [Fact]
    public void A_sync_request_joining_a_download_answers_everyone_now_and_the_download_still_lands()
    {
        // The hanging fault keeps the download pending, so the Sync request is sure to meet it
        // unfinished.
        Arrange(new[] { "back", "server", "fault=hang" });
        var got = new List<string>();
        M.LoadAB("x", (n, b) => got.Add(n + ":" + PayloadOf(b)), ResPriority.Async);
        Assert.Empty(got);
        Bundle? local = null;
        M.LoadAB(X, (n, b) =>
        {
            got.Add(n + ":" + PayloadOf(b));
            local = b;
        }, ResPriority.Sync);
        Assert.Equal(new[] { "x:back", "x.9:back" }, got);

        // Without the fault the download can end. Its callers have been answered, so it only
        // replaces the stored copy and the count stays at two.
        Server.Faults.Clear();
        Settle();
        Assert.Equal(2, got.Count);
        Assert.Equal(From("server"), Stored(QvPathUtil.GetBackABPath(X)!));
        // The old bundle is closed before the same name is loaded again from the new copy.
        local!.Unload(true);

        // A later request takes the new copy.
        Bundle? fresh = null;
        M.LoadAB("x", (_, b) => fresh = b, ResPriority.Sync);
        Assert.Equal("server", PayloadOf(fresh));
        fresh!.Unload(true);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        Arrange(new[] { "back" });
        int second = 0;
        // This callback throws before it takes the bundle, so the second caller is the one that
        // unloads it.
        M.LoadAB("x", (_, _) => throw new InvalidOperationException("caller fault"), ResPriority.Async);
        Bundle? b = null;
        M.LoadAB("x", (_, got) =>
        {
            second++;
            b = got;
        }, ResPriority.Async);
        Until(() => second > 0);
        Assert.Equal("back", PayloadOf(b));
        Assert.Contains(Logged, t => t.StartsWith("caller fault\n", StringComparison.Ordinal));
        b!.Unload(true);
    }
}
