/*
 * Runs QvVersionConfig against a local HTTP server and checks what a fetched version document does
 * to its fields, address lists, settings and logs. The constructor packages the channel and local
 * configuration; Fetch then puts a document on the server, lets Local rebuild the addresses,
 * starts CheckUpdate and pumps until the callback or a dialog arrives. The counter called and the
 * recorded popup tell success from failure, and a test that fetches twice has to reset them in
 * between. The configuration is a singleton, so a second fetch works on the fields the first one
 * left.
 */
using System.Globalization;
using System.Text;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.Startup;

/// <summary>The version configuration fetched from a local content server, as the start-up fetches it.</summary>
public class VersionConfigTests : StartupTest
{
    /// <summary>
    /// The path that configUrl yields once {0} is the channel id 1001 and {1} the tag cn1, both set
    /// in the constructor. If either changes there, this constant must follow.
    /// </summary>
    const string DocPath = "/cfg/1001/cn1/version.json";
    /// <summary>
    /// A distinctive text, so that finding it in a log or a file can only mean that the password
    /// got there.
    /// </summary>
    const string Secret = "Zq7-pass-3815";

    readonly TestContentServer content;
    readonly RecordingPopup popup = new();
    /// <summary>
    /// Counts the callbacks of CheckUpdate. It stays 0 when the run ends in a dialog.
    /// </summary>
    int called;

    public VersionConfigTests()
    {
        content = new TestContentServer(DataDir);
        AddRoutineManager();
        Channel("kobusdk_desktop", "1001");
        // The packaged channel address uses the reserved .invalid domain, which never resolves;
        // Local replaces it before any request. The two settings are what the "gsArr" elements of
        // the review-mode test are compared with.
        Packaged("LocalConfig", """
            {"formal": {"appVer": 1, "forceResVer": 0, "configTag": "cn1", "configUrl": "cfg/{0}/{1}/version.json",
              "channelUrl": {"kobusdk_desktop": ["http://content.invalid/"]},
              "setting": {"sdk_channel": "desktop", "packageTag": "sample"}}}
            """);
        QvStartupTip.popupView = popup;
    }

    public override void Dispose()
    {
        // The server was created over DataDir, so it is closed before the base class does its own
        // clean-up.
        content.Dispose();
        base.Dispose();
    }

    /// <summary>Reads the local configuration over the given channel base addresses (the server's by default).</summary>
    void Local(params string[] bases)
    {
        // The override has to be set and the channel known before the last call here, since Init
        // of the local configuration builds its address lists from them.
        QvLocalConfig.ChannelUrlOverride = bases.Length > 0 ? bases : new[] { content.Host.Url };
        QvChannelManager.Init();
        QvLocalConfig.Singleton.Init();
    }

    /// <summary>
    /// Serves the document and runs the version configuration until it calls back or shows a dialog; its addresses
    /// are the local configuration's, or <paramref name="urls"/>.
    /// </summary>
    QvVersionConfig Fetch(string doc, string[]? bases = null, List<string>? urls = null)
    {
        // Put takes the path without the leading slash, while the request checks use DocPath with
        // it.
        content.Put(DocPath.TrimStart('/'), Encoding.UTF8.GetBytes(doc));
        Local(bases ?? Array.Empty<string>());
        var vc = QvVersionConfig.Singleton;
        vc.SetUrlList(urls ?? QvLocalConfig.Singleton.ConfigUrlList);
        vc.CheckUpdate(() => called++, false);
        // Either outcome ends the wait, so callers must check called or popup to learn which one
        // came. If called is still above zero from an earlier fetch, the wait ends at once.
        PumpUntil(() => called > 0 || popup.Shown.Count > 0, what: "the version configuration's end");
        return vc;
    }

    /// <summary>
    /// -1, 0 and 1 are all stored states under test, so "no stored state" needs a number outside
    /// them.
    /// </summary>
    const int Absent = int.MinValue;

    [Theory]
    // document | stored native SDK review state | the SDK's channel | review mode
    [InlineData("""{"app": 1, "underMark": "0"}""", Absent, "", true)]
    [InlineData("""{"app": 1, "underMark": false}""", Absent, "", false)]
    [InlineData("""{"app": 1}""", Absent, "", false)]
    [InlineData("""{"app": 1, "gsArr": [{"key": "sdk_channel", "value": "desktop"}]}""", Absent, "", true)]
    [InlineData("""{"app": 1, "gsArr": [{"key": "sdk_channel", "value": "x"}]}""", Absent, "x", true)]
    [InlineData("""{"app": 1, "gsArr": [{"key": "sdk_channel", "value": "x"}]}""", Absent, "y", false)]
    [InlineData("""{"app": 1, "gsArr": [{"key": "packageTag", "value": "review"}]}""", Absent, "", false)]
    [InlineData("""{"app": 1, "gsArr": [{"key": "notPackaged", "value": ""}]}""", Absent, "", true)]
    [InlineData("""{"app": 1, "underMark": true, "gsArr": [{"key": "packageTag", "value": "review"}]}""", Absent, "", true)]
    [InlineData("""{"app": 1, "underMark": true}""", 0, "", false)]
    [InlineData("""{"app": 1, "underMark": true}""", -1, "", true)]
    [InlineData("""{"app": 1, "underMark": false}""", 1, "", true)]
    [InlineData("""{"app": 1, "underMark": true, "forceUnderMarkForTest": true}""", 0, "", true)]
    [InlineData("""{"app": 1, "underMark": true, "forceUnderMarkForTest": false}""", Absent, "", false)]
    public void Review_mode_comes_from_the_document_then_the_stored_SDK_state_then_the_test_override(string doc, int stored, string sdkChannel, bool expected)
    {
        // Review mode starts when "underMark" is set, where even the string "0" counts, or when a
        // "gsArr" element matches: the packaged sdk_channel is "desktop", so that value matches
        // without asking the SDK, while "x" matches only if the SDK reports "x". An unpackaged key
        // matches an empty value. A stored 0 or 1 then replaces the result, -1 leaves it alone,
        // and "forceUnderMarkForTest" has the last word.
        if (stored != Absent) Settings.SetInt(QvLanguageConfig.SdkReviewStateKey, stored);
        Sdk.Settings.Channel = sdkChannel;
        Fetch(doc);
        Assert.Equal(1, called);
        Assert.Equal(expected, QvVersionConfig.IsUnderMark);
        // the SDK is asked only for a channel element that the packaged setting does not match
        bool asks = doc.Contains("\"sdk_channel\", \"value\": \"x\"", StringComparison.Ordinal);
        Assert.Equal(asks ? 1 : 0, SdkCalls("GetSDKChannel").Count());
    }

    [Fact]
    public void A_null_or_failing_SDK_channel_reads_as_empty()
    {
        Sdk.Settings.Channel = null!;
        Local();
        Assert.Equal("", QvVersionConfig.Singleton.getSDKChannel());
        // The second way to get no channel: the host bridge is taken away and the static state of
        // QvAndroidBrigde is cleared, so the call has no host to ask.
        HostBridge.Install(null);
        QvAndroidBrigde.ResetStatics();
        Assert.Equal("", QvVersionConfig.Singleton.getSDKChannel());
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData("""
        , "bgNum": 0
        """, 1)]
    [InlineData("""
        , "bgNum": 1
        """, 1)]
    [InlineData("""
        , "bgNum": 3
        """, 3)]
    public void Loading_backgrounds_are_one_below_two(string bgNum, int expected)
    {
        // The value before any fetch is 5, so a result of 1 comes from the document, even when
        // "bgNum" is missing from it.
        Assert.Equal(5, QvVersionConfig.Singleton.LoadingBgNum);
        Assert.Equal(expected, Fetch("{\"app\": 1" + bgNum + "}").LoadingBgNum);
    }

    [Fact]
    public void Every_key_reaches_its_field()
    {
        // The switches are given as text on purpose: "yes" and "true" both have to read as true.
        // "appStore" fills two members, the flag and the text it was given.
        var vc = Fetch("""
            {"app": 12, "forceApp": "yes", "appStore": "https://store.example/app", "backDownloadType": "back", "battleRes": 7,
             "debug": "true", "serverList": 8, "forceRes": 9, "forceCheckForce": 10, "backRes": 11, "notice": 13,
             "markDetail": {"a": 1}, "ipMarkCheck": true, "language": "english",
             "multiLanguage": [{"lan": "english", "title": "English"}, {"lan": "chinese", "title": "中文"}],
             "maintain": "closed for an hour", "repair": {"resVersion": 3, "all": true}, "evtUrl": "http://marks.example/{0}"}
            """);
        Assert.Equal((12, true, true, "https://store.example/app"), (vc.AppVersion, vc.IsForceUpdateApp, vc.AppStoreUpdateApp, vc.AppStoreConfig));
        Assert.Equal(("back", 7, true), (vc.BackDownloadType, vc.BattleVersion, vc.IsDebug));
        Assert.Equal((8, 9, 10, 11, 13), (vc.ServerListVersion, vc.ForceResVersion, vc.ForceCheckForceVersion, vc.BackResVersion, vc.NoticeVersion));
        Assert.Equal("1", vc.MarkDetail!["a"].Value);
        Assert.True(vc.doIPMarkCheck);
        Assert.Equal("english", vc.ForceLanguage);
        Assert.Equal(new[] { "english", "chinese" }, vc.MultiLanguageList!.Children.Select(e => e["lan"].Value));
        Assert.Equal("closed for an hour", vc.MaintainDesc);
        Assert.Equal(3, vc.RepairJson!["resVersion"].AsInt);
        Assert.Equal("http://marks.example/{0}", vc.EvtUrl);
        Assert.Equal(0, vc.failedTimes);

        // Both must be cleared, or the wait in Fetch would end before the second document had been
        // read.
        called = 0;
        popup.Shown.Clear();
        // The values now have the wrong type or are missing. A list for "repair" and a string for
        // "multiLanguage" give null, and the missing "markDetail" must clear the value left by the
        // first document.
        vc = Fetch("""{"app": 1, "appStore": false, "repair": [1], "multiLanguage": "none"}""");
        Assert.Equal((false, "false"), (vc.AppStoreUpdateApp, vc.AppStoreConfig));
        Assert.Null(vc.RepairJson);
        Assert.Null(vc.MultiLanguageList);
        Assert.Null(vc.MarkDetail);
    }

    [Theory]
    [InlineData("../etc")]
    [InlineData("english/../../x")]
    [InlineData("a\\b")]
    [InlineData("c:")]
    [InlineData("/root")]
    public void Language_codes_that_would_leave_their_folder_are_dropped(string code)
    {
        // The code is inserted through the JSON nodes rather than spliced into the text, so the
        // backslash in one of the rows is escaped properly when the document is written out.
        var json = JSONNode.Parse("""{"app": 1, "multiLanguage": [{"lan": "english"}, {"lan": ""}]}""").AsObject!;
        json["language"] = code;
        json["multiLanguage"].AsArray!.Add(new JSONObject { ["lan"] = code, ["title"] = "bad" });
        var vc = Fetch(json.ToString());
        // A bad code costs only itself: the document is still accepted and the callback runs. The
        // entry with an empty code is dropped along with the bad one.
        Assert.Equal(1, called);
        Assert.Equal("", vc.ForceLanguage);
        Assert.Equal(new[] { "english" }, vc.MultiLanguageList!.Children.Select(e => e["lan"].Value));
        Assert.Contains(EngineErrors, e => e.Contains("\"language\" is not a usable language folder name", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Address_lists_come_from_the_suffixes_and_the_mark_lists_follow_review_mode(bool review)
    {
        // With two dollar signs only doubled braces are filled in, so {0} and {2} reach the
        // document as they are. The two example bases feed the address lists only; the document
        // itself is fetched from the local server through the separate address argument.
        var vc = Fetch($$"""
            {"app": 1, "underMark": {{(review ? "true" : "false")}}, "appUrl": "https://apps.example/pkg.apk", "backResUrl": "back/{2}.json",
             "forceResUrl": "force/{0}/{2}.json", "forceDownloadUrl": "files/{0}/{1}/", "backDownloadUrl": "bfiles/{bad/",
             "serverListUrl": "servers.json", "noticeUrl": "notice.json", "markServerListUrl": "mark/servers.json",
             "markNoticeUrl": "mark/notice.json", "loginUrl": "https://login.example/h", "markUrl": ""}
            """, new[] { "http://a.example/", "http://b.example/" }, new List<string> { content.Url(DocPath.TrimStart('/')) });
        Assert.Equal(new[] { "https://apps.example/pkg.apk" }, vc.AppUrlList);
        Assert.Equal(new[] { "http://a.example/back/{2}.json", "http://b.example/back/{2}.json" }, vc.BackResUrlList);
        Assert.Equal(new[] { "http://a.example/force/{0}/{2}.json", "http://b.example/force/{0}/{2}.json" }, vc.ForceResUrlList);
        // download bases get the channel and the tag now, and the file version's slot for later
        Assert.Equal(new[] { "http://a.example/files/1001/cn1/{0}/", "http://b.example/files/1001/cn1/{0}/" }, vc.ForceDownloadUrlList);
        Assert.Empty(vc.BackDownloadUrlList); // a base whose format does not fit is dropped
        Assert.Contains(EngineErrors, e => e.StartsWith("QvVersionConfig: the address format does not fit", StringComparison.Ordinal));
        var servers = review ? "mark/servers.json" : "servers.json";
        var notice = review ? "mark/notice.json" : "notice.json";
        Assert.Equal(new[] { "http://a.example/" + servers, "http://b.example/" + servers }, vc.ServerListUrlList);
        Assert.Equal(new[] { "http://a.example/" + notice, "http://b.example/" + notice }, vc.NoticeUrlList);
        Assert.Equal(new[] { "http://a.example/", "http://b.example/" }, vc.MaintainNoticeUrlList); // missing: the bases themselves
        Assert.Equal(new[] { "https://login.example/h" }, vc.LoginUrlList);
        // A key that is present but empty gives a list with one empty address, unlike the missing
        // key above, which falls back to the bases.
        Assert.Equal(new[] { "" }, vc.MarkUrlList);
    }

    [Fact]
    public void The_request_carries_the_local_time_in_ticks_and_skips_the_cache()
    {
        // Taken on either side of the fetch, so the tick count in the query has to lie between the
        // two readings.
        long before = DateTime.Now.Ticks;
        Fetch("""{"app": 1}""");
        long after = DateTime.Now.Ticks;
        var r = Assert.Single(content.Requests(DocPath, NetLimit));
        Assert.Matches(@"^\?\d+$", r.Query);
        long ticks = long.Parse(r.Query[1..], CultureInfo.InvariantCulture);
        Assert.InRange(ticks, before, after);
        Assert.False(Directory.Exists(Path.Combine(DataDir, "98")) && Directory.EnumerateFiles(Path.Combine(DataDir, "98")).Any());
    }

    [Fact]
    public void A_dead_server_costs_five_passes_before_the_dialog_and_each_retry_five_more()
    {
        // The first address answers 500, and no document was put under the mirror path, so a pass
        // over the list fails at both.
        content.Host.Faults.Add(DocPath + ":status=500");
        var vc = Fetch("""{"app": 1}""", new[] { content.Host.Url, content.Host.Url + "mirror/" });
        Assert.Equal(0, called);
        var dialog = Assert.Single(popup.Shown);
        Assert.Equal(QvLanguageConfig.neterror, dialog.tip);
        Assert.NotNull(dialog.no); // cancel quits
        // Five passes over two addresses make ten requests, five for each. The failure counter is
        // back at 0 by the time the dialog is up, which gives a retry its full five passes.
        Assert.Equal(5, content.Requests(DocPath, NetLimit).Count);
        Assert.Equal(5, content.Requests("/mirror" + DocPath, NetLimit).Count);
        Assert.Equal(0, vc.failedTimes);

        content.Host.Faults.Clear();
        content.Host.Faults.Add("*:status=503");
        // Confirming the dialog starts the retry; with each path now failing, the count per
        // address goes from 5 to 10 before the second dialog.
        dialog.yes!();
        PumpUntil(() => popup.Shown.Count == 2, what: "the second dialog");
        Assert.Equal(10, content.Requests(DocPath, NetLimit).Count);

        // the next retry succeeds at the first address
        content.Host.Faults.Clear();
        popup.Last.yes!();
        PumpUntil(() => called > 0, what: "the callback");
        Assert.Equal(1, called);
        // The count for the mirror stays at 10 because the first address answered, so the second
        // one was not asked again.
        Assert.Equal(10, content.Requests("/mirror" + DocPath, NetLimit).Count);
    }

    [Theory]
    [InlineData("{\"app\": 1,")]
    [InlineData("[{\"app\": 1}]")]
    [InlineData("{\"apps\": 1}")]
    [InlineData("")]
    [InlineData("\uFEFF")]
    public void A_document_that_is_no_version_configuration_shows_the_dialog_at_once(string doc)
    {
        // The server answers normally here and only the content is unusable: cut off, a list,
        // lacking "app", empty, or just a byte-order mark. Unlike a failed request, this is not
        // tried again, so one request leads straight to the dialog.
        Fetch(doc);
        Assert.Equal(0, called);
        Assert.Equal(QvLanguageConfig.neterror, Assert.Single(popup.Shown).tip);
        Assert.Single(content.Requests(DocPath, NetLimit)); // no automatic restarts
    }

    [Fact]
    public void A_document_with_a_byte_order_mark_parses()
    {
        // Encoding the leading U+FEFF puts the bytes EF BB BF in front of the brace, which a JSON
        // parser would not expect there.
        var vc = Fetch("\uFEFF{\"app\": 4}");
        Assert.Equal(1, called);
        Assert.Equal(4, vc.AppVersion);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_log_switch_turns_debugging_on_and_keeps_it(bool on)
    {
        // Debugging has to be off beforehand, or the row with true would prove nothing.
        Assert.False(QvDebuger.IsWorking());
        Fetch("{\"app\": 1, \"log\": " + (on ? "true" : "false") + "}");
        Assert.Equal(on, QvDebuger.IsWorking());
        // With false the key reads as the fallback of -1, so only switching on leaves a lasting
        // setting.
        Assert.Equal(on ? 1 : -1, Settings.GetInt(QvDebuger.DebugSettingKey, -1));
    }

    [Fact]
    public void The_zip_password_is_taken_from_the_document_and_never_logged()
    {
        Debugging();
        // Connects the engine log to QvDebuger, so that engine messages also reach the entries
        // searched below.
        EngineLog.MessageReceived += QvDebuger.OnSystemLog;
        var before = QvPathUtil.ByteCode;
        Fetch("{\"app\": 1, \"log\": true, \"byteCode\": \"" + Secret + "\", \"notice\": 3}");
        Assert.Equal(1, called);
        Assert.Equal(Secret, QvPathUtil.ByteCode);
        Assert.NotEqual(before, QvPathUtil.ByteCode);

        OpenConsoleWindow();
        Frames(2);
        // Messages may be listed already or still waiting, so both collections are searched;
        // checking only one could miss a leak.
        var entries = QvDebuger.Entries.Select(e => e.msg).Concat(QvDebuger.PendingEntries.Select(e => e.text)).ToList();
        // the document itself was logged, with the password blanked
        Assert.Contains(entries, e => e.Contains("\"byteCode\":\"\"", StringComparison.Ordinal) && e.Contains("\"notice\":\"3\"", StringComparison.Ordinal));
        Assert.DoesNotContain(entries, e => e.Contains(Secret, StringComparison.Ordinal));
        Assert.DoesNotContain(EngineLogged, m => m.text.Contains(Secret, StringComparison.Ordinal) || m.stack.Contains(Secret, StringComparison.Ordinal));
        var saved = QvDebuger.Instance!.saveLogToDisk();
        Assert.NotNull(saved);
        Assert.Contains("\"byteCode\":\"\"", File.ReadAllText(saved));
        // Widens the search from the log to each file found below DataDir, whichever part of the
        // run wrote it.
        foreach (var file in Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(Secret, File.ReadAllText(file));
    }

    [Theory]
    [InlineData("{\"app\": 1, \"byteCode\": \"" + Secret + "\"}")]
    [InlineData("{\"byteCode\": \"x\", \"app\": 1, \"byteCode\": \"" + Secret + "\"}")]
    [InlineData("{\"app\": 1, \"byteCode\": {\"v\": \"" + Secret + "\"}}")]
    [InlineData("{\"app\": 1, \"byte\\u0043ode\": \"" + Secret + "\"}")]
    public void The_logged_text_of_a_document_never_holds_the_password(string doc)
    {
        var text = QvVersionConfig.LoggableText(JSONNode.Parse(doc).AsObject!);
        Assert.DoesNotContain(Secret, text);
        Assert.Contains("\"byteCode\":\"\"", text);
        // The log text is written anew from the parsed document, which is why the number 1 appears
        // in quotes.
        Assert.Contains("\"app\":\"1\"", text);
    }

    [Fact]
    public void An_empty_password_keeps_the_packaged_one()
    {
        // Remembered before the fetch, because an empty "byteCode" must leave the value already in
        // use untouched.
        var before = QvPathUtil.ByteCode;
        Fetch("""{"app": 1, "byteCode": ""}""");
        Assert.Equal(before, QvPathUtil.ByteCode);
    }
}
