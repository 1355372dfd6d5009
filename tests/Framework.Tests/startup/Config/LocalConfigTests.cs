/*
 * Exercises QvLocalConfig, which starts from a packaged document, may prefer a scrambled copy
 * cached on disk, and writes its changes back to that copy. Document and Profile build the JSON,
 * Packaged supplies it as the packaged copy, and Cache scrambles it with Code1 and stores it where
 * Init looks. Each test prepares these copies first and then calls Config.Init, since Init does
 * the choosing and fills the properties; a further Init stands for the next start. The rest covers
 * the scrambling format, damaged copies, address lists, failed saves and the switch between the
 * "formal" and "test" profiles.
 */
using System.Text;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.Startup;

public class LocalConfigTests : StartupTest
{
    /// <summary>
    /// Looked up at each use, so a test that resets the framework state halfway does not go on with
    /// an instance it took earlier.
    /// </summary>
    static QvLocalConfig Config => QvLocalConfig.Singleton;

    /// <summary>
    /// Joined by plain concatenation, so GetConfigPath must end in a separator for the file to land
    /// inside the folder that Cache creates.
    /// </summary>
    string CachePath => QvPathUtil.GetConfigPath() + "LocalConfig.json";

    public LocalConfigTests()
    {
        // Document lists its addresses under the key "desk", so the channel name has to match it
        // or the address lists would find nothing.
        QvChannelManager.curChannelName = "desk";
    }

    /// <summary>
    /// extra is spliced in just before the closing brace and so must start with a comma. The
    /// doubled braces leave {0} and {1} as literal placeholders in the addresses. configUrl is
    /// relative and bigZoneConfigUrl is a full address, which lets the list tests cover both forms.
    /// </summary>
    static string Profile(int appVer, int forceResVer, string tag, string extra = "") =>
        $"{{\"appVer\":{appVer}, \"forceResVer\":{forceResVer}, \"fullPackage\":false, \"configTag\":\"{tag}\", " +
        $"\"configUrl\":\"cfg/{{0}}/{{1}}/version.json\", \"bigZoneConfigUrl\":\"http://zones.example/{{0}}.json\", \"bigZoneEnable\":true{extra}}}";

    /// <summary>
    /// Only "formal" has channel addresses and settings; "test" has its own tag, prefixed "test-",
    /// and its own cmd code. bases is raw JSON list content, so an empty string yields an empty
    /// array.
    /// </summary>
    static string Document(int appVer, int forceResVer, string tag, string bases = "\"http://a.example/\", \"http://b.example/\"") =>
        $"{{\"formal\":{Profile(appVer, forceResVer, tag, $", \"cmd\":\"1,2,1\", \"channelUrl\":{{\"desk\":[{bases}]}}, \"setting\":{{\"gs\":\"on\"}}")}, " +
        $"\"test\":{Profile(appVer, forceResVer, "test-" + tag, ", \"cmd\":\"4,3,4\"")}}}";

    /// <summary>
    /// Must run before Config.Init. The folder is created first because nothing else in the test
    /// may have written there yet.
    /// </summary>
    void Cache(string document)
    {
        Directory.CreateDirectory(QvPathUtil.GetConfigPath());
        AtomicFile.WriteAllBytes(CachePath, QvLocalConfig.Code1(Encoding.UTF8.GetBytes(document)));
    }

    // cached (appVer, forceResVer; -1: no cached copy), packaged (appVer, forceResVer) -> tag used, new, old, device version
    [Theory]
    [InlineData(-1, 0, 1, 4, "pkg", false, false, 4)]
    [InlineData(1, 3, 1, 5, "pkg", true, false, 5)]
    [InlineData(1, 5, 1, 3, "cache", false, false, 5)]
    [InlineData(1, 5, 1, 5, "cache", false, false, 5)]
    [InlineData(2, 5, 1, 3, "pkg", false, true, 3)]
    [InlineData(1, 9, 2, 3, "pkg", true, false, 3)]
    public void The_packaged_or_the_cached_profile_is_chosen(int cacheApp, int cacheRes, int pkgApp, int pkgRes, string used, bool isNew, bool isOld, int deviceRes)
    {
        // The cached copy wins only if its app version equals the packaged one and its resource
        // version is not lower: 1/5 against 1/3 or 1/5 uses the cache, while 1/3 against 1/5 uses
        // the package and counts as new. The app version weighs more than the resource version, so
        // cached 1/9 loses to packaged 2/3, and a cached app version of 2 against 1 sets IsOldApp.
        Packaged("LocalConfig", Document(pkgApp, pkgRes, "pkg"));
        if (cacheApp >= 0) Cache(Document(cacheApp, cacheRes, "cache"));
        Config.Init();
        Assert.Equal(used, Config.ConfigTag);
        Assert.Equal((isNew, isOld), (Config.IsNewApp, Config.IsOldApp));
        // The device version follows whichever copy was chosen, while the package version below
        // stays that of the packaged copy even when the cache wins.
        Assert.Equal(deviceRes, Config.LocalForceResVersion);
        Assert.Equal(pkgRes, Config.PacakgeForceResVersion);
        Assert.Equal(used == "pkg" ? pkgApp : cacheApp, Config.LocalAppVersion);
        Assert.False(Config.FullPackage);
        Assert.True(Config.EnableBigZone);
        Assert.Equal("on", Config.GetSetting("gs"));
        Assert.Equal("", Config.GetSetting("absent"));
    }

    [Fact]
    public void IsOldApp_stays_set_for_the_process_and_IsNewApp_is_worked_out_again()
    {
        Packaged("LocalConfig", Document(1, 0, "pkg"));
        Cache(Document(2, 0, "cache"));
        Config.Init();
        Assert.True(Config.IsOldApp);
        // With the cached copy gone there is nothing left to compare, so the second Init could not
        // set IsOldApp by itself; the flag has to survive from the first.
        File.Delete(CachePath);
        Config.Init();
        Assert.True(Config.IsOldApp);
        Assert.False(Config.IsNewApp);
    }

    /// <summary>
    /// The second argument of Range is a count, so the key lengths run from 3 to 32.
    /// </summary>
    public static IEnumerable<object[]> KeyLengths => Enumerable.Range(3, 30).Select(l => new object[] { l });

    [Theory]
    [MemberData(nameof(KeyLengths))]
    public void Scrambling_gives_the_text_back_for_every_key_length(int keyLength)
    {
        // The filler makes the text more than three times as long as the key, and the Chinese
        // character adds bytes above the ASCII range.
        var text = Encoding.UTF8.GetBytes("{\"formal\":{\"configTag\":\"区 " + new string('x', keyLength * 3) + "\"}}");
        // Code1 changes the array it is given, so the original text is kept apart for the final
        // comparison.
        var input = (byte[])text.Clone();
        var scrambled = QvLocalConfig.Code1(input, keyLength);
        // The layout is five zero bytes, five bytes from 10 to 99, a byte holding the key length,
        // the remaining key bytes, and then the text. The length byte counts as part of the key:
        // with length 3 it sits at index 10, the other two at 11 and 12, and the text begins at
        // 13.
        Assert.Equal(10 + keyLength + text.Length, scrambled.Length);
        Assert.All(scrambled[..5], b => Assert.Equal(0, b));
        Assert.All(scrambled[5..10], b => Assert.InRange(b, 10, 99));
        Assert.Equal(keyLength, scrambled[10]);
        Assert.All(scrambled[11..(10 + keyLength)], b => Assert.InRange(b, 10, 99));
        Assert.Equal(scrambled[(10 + keyLength)..], input); // the input array was scrambled in place
        Assert.Equal(text, QvLocalConfig.Code2(scrambled));
    }

    [Fact]
    public void A_new_key_is_drawn_for_every_write()
    {
        // The first ten bytes are cut off so that only the key and the body are compared. The same
        // eight zero bytes go in each time, so a difference comes from the key; more than one
        // result is enough, since chance repeats are allowed.
        var keys = Enumerable.Range(0, 20).Select(_ => Convert.ToHexString(QvLocalConfig.Code1(new byte[8])[10..])).Distinct().Count();
        Assert.True(keys > 1);
    }

    /// <summary>
    /// Each entry breaks a different step of reading. "header only" ends before the length byte,
    /// and "cut in the key" announces 20 key bytes but stops after three, counting the length byte.
    /// "plain text" would be accepted as a packaged copy but not as a cached one.
    /// </summary>
    public static TheoryData<string, byte[]> BadCopies => new()
    {
        { "empty", Array.Empty<byte>() },
        { "header only", new byte[10] },
        { "cut in the key", new byte[] { 0, 0, 0, 0, 0, 11, 12, 13, 14, 15, 20, 40, 41 } },
        { "zero key", new byte[] { 0, 0, 0, 0, 0, 11, 12, 13, 14, 15, 0, 1, 2, 3 } },
        { "garbled", QvLocalConfig.Code1(Encoding.UTF8.GetBytes("{\"formal\":{\"appVer\":"), 7) },
        { "not an object", QvLocalConfig.Code1(Encoding.UTF8.GetBytes("[1,2]"), 5) },
        { "plain text", Encoding.UTF8.GetBytes("{\"formal\":{\"appVer\":1}}") },
        // Newer than the package, so only their faults keep them from being used.
        { "invalid UTF-8 in the region", QvLocalConfig.Code1(WithByte(Document(1, 5, "ca~he"), '~', 0xFF), 6) },
        { "a cut sequence in the region", QvLocalConfig.Code1(WithByte(Document(1, 5, "cache~"), '~', 0xE6), 6) },
        { "a lone surrogate in the region", QvLocalConfig.Code1(Encoding.UTF8.GetBytes(Document(1, 5, "ca\\uD800he")), 6) },
    };

    /// <summary>
    /// A C# string cannot carry invalid UTF-8 through GetBytes, so a marker character is encoded
    /// first and its byte replaced afterwards. The marker must be ASCII and occur nowhere else in
    /// the text, because all its occurrences are replaced.
    /// </summary>
    static byte[] WithByte(string text, char marker, byte value)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] == marker) bytes[i] = value;
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BadCopies))]
    public void A_short_keyless_or_garbled_cached_copy_is_logged_and_treated_as_absent(string what, byte[] bytes)
    {
        Packaged("LocalConfig", Document(1, 2, "pkg"));
        Directory.CreateDirectory(QvPathUtil.GetConfigPath());
        AtomicFile.WriteAllBytes(CachePath, bytes);
        Config.Init();
        Frames(1);
        Assert.Equal("pkg", Config.ConfigTag);
        // Neither flag may be set, just as when no cached copy exists. The label is passed along
        // to name the failing entry.
        Assert.False(Config.IsNewApp || Config.IsOldApp, what);
        Assert.NotEmpty(EngineErrors);
    }

    [Theory]
    [InlineData("scrambled")]
    [InlineData("plain")]
    [InlineData("plain with a byte-order mark")]
    public void The_packaged_copy_is_read_plain_or_scrambled(string form)
    {
        var text = Encoding.UTF8.GetBytes(Document(3, 1, "pkg"));
        // The last arm puts the UTF-8 byte-order mark in front of the plain text, so the reader
        // has to skip three bytes before the opening brace.
        byte[] bytes = form switch
        {
            "scrambled" => QvLocalConfig.Code1(text, 9),
            "plain" => text,
            _ => new byte[] { 0xEF, 0xBB, 0xBF }.Concat(text).ToArray(),
        };
        Packaged("LocalConfig", bytes);
        Config.Init();
        Assert.Equal((3, "pkg"), (Config.LocalAppVersion, Config.ConfigTag));
    }

    /// <summary>
    /// Both rows begin with a zero byte, so they are not plain JSON, and both are too short to hold
    /// the scrambled header.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 1 })]
    [InlineData(new byte[] { 0 })]
    public void A_broken_packaged_copy_leaves_no_document(byte[] bytes)
    {
        Packaged("LocalConfig", bytes);
        Config.Init();
        Assert.Null(Config.json);
        Config.SaveToLocal(5); // nothing to save
        Assert.False(File.Exists(CachePath));
    }

    [Fact]
    public void Saves_write_the_whole_document_scrambled_and_the_next_start_uses_it()
    {
        Packaged("LocalConfig", Document(1, 2, "pkg"));
        Config.Init();
        Config.SaveToLocal(1); // lower: nothing happens
        Assert.False(File.Exists(CachePath));
        // The packaged resource version is 2, so 7 is the first value that leads to a write. The
        // tag saved next goes into the same file.
        Config.SaveToLocal(7);
        Assert.Equal(7, Config.LocalForceResVersion);
        Config.SaveToLocalConfigTag("eu1");
        Assert.Equal("pkg", Config.ConfigTag); // the property is the caller's to set

        var raw = File.ReadAllBytes(CachePath);
        Assert.Equal(new byte[5], raw[..5]);
        var saved = JSONNode.Parse(QvLocalConfig.Code2(raw)!);
        Assert.Equal(7, saved["formal"]["forceResVer"].AsInt);
        Assert.Equal("eu1", saved["formal"]["configTag"].Value);
        Assert.Equal("test-pkg", saved["test"]["configTag"].Value); // every profile is kept
        Assert.Single(Directory.GetFiles(QvPathUtil.GetConfigPath())); // no temporary file left behind

        // Stands for a restart of the process; the channel name is then set again, as in the
        // constructor. The saved copy has the same app version and resource version 7 against 2,
        // so the next Init chooses it over the package.
        FrameworkState.Reset();
        QvChannelManager.curChannelName = "desk";
        Config.Init();
        Assert.Equal(("eu1", 7, false), (Config.ConfigTag, Config.LocalForceResVersion, Config.IsNewApp));
    }

    [Fact]
    public void A_failed_save_logs_and_shows_the_write_error_dialog_that_can_only_quit()
    {
        Packaged("LocalConfig", Document(1, 2, "pkg"));
        Config.Init();
        Directory.CreateDirectory(CachePath); // a folder where the file should go
        var popup = new RecordingPopup();
        QvStartupTip.popupView = popup;
        // No language table is loaded in this test, so the dialog's text is set by hand to be
        // recognisable.
        QvLanguageConfig.writeFileFailed = "cannot write";
        Config.SaveToLocalForceResVer(9);
        Frames(1);
        Assert.Contains(EngineErrors, e => e.StartsWith("写入磁盘出错 LocalConfig"));
        var (tip, yes, no) = popup.Last;
        Assert.Equal("cannot write", tip);
        // A missing yes action means the dialog offers no retry; its only action is the one that
        // quits.
        Assert.Null(yes);
        no!();
        Assert.True(App.QuitRequested);
    }

    /// <summary>
    /// The document has two addresses, so -1 and 2 lie just outside the range at either end and
    /// must yield the first address instead of failing.
    /// </summary>
    [Theory]
    [InlineData(-1, "http://a.example/")]
    [InlineData(0, "http://a.example/")]
    [InlineData(1, "http://b.example/")]
    [InlineData(2, "http://a.example/")]
    public void GetChannelUrl_falls_back_to_the_first_address(int idx, string expected)
    {
        Packaged("LocalConfig", Document(1, 0, "pkg"));
        Config.Init();
        Assert.Equal(expected, Config.GetChannelUrl(idx));
    }

    [Fact]
    public void Without_channel_addresses_the_lists_are_empty_and_GetChannelUrl_gives_nothing_with_an_error()
    {
        Packaged("LocalConfig", Document(1, 0, "pkg", bases: ""));
        Config.Init();
        Assert.Empty(Config.ConfigUrlList);
        Assert.Empty(Config.BigZoneConfigUrlList); // a full "http" address needs a base address too
        Assert.Equal("", Config.GetChannelUrl(0));
        Frames(1);
        Assert.Contains(EngineErrors, e => e.Contains("no channel base address"));
    }

    [Fact]
    public void Address_lists_are_built_from_the_channel_addresses_once_however_often_it_is_read()
    {
        Packaged("LocalConfig", Document(1, 0, "pkg"));
        Config.Init();
        // A second Init that appended to the lists instead of rebuilding them would leave four
        // channel addresses here.
        Config.Init();
        Assert.Equal(new[] { "http://a.example/", "http://b.example/" }, Config.channelUrlList);
        Assert.Equal(new[] { "http://a.example/cfg/{0}/{1}/version.json", "http://b.example/cfg/{0}/{1}/version.json" }, Config.ConfigUrlList);
        // A full address is taken as it is and gives one entry, whereas the relative one above is
        // joined to each base and gives two.
        Assert.Equal(new[] { "http://zones.example/{0}.json" }, Config.BigZoneConfigUrlList);
    }

    [Fact]
    public void The_client_override_replaces_the_channel_addresses()
    {
        Packaged("LocalConfig", Document(1, 0, "pkg"));
        // Has to be set before Init, which builds the address lists from it.
        QvLocalConfig.ChannelUrlOverride = new[] { "http://127.0.0.1:5000/" };
        Config.Init();
        Assert.Equal(new[] { "http://127.0.0.1:5000/cfg/{0}/{1}/version.json" }, Config.ConfigUrlList);
    }

    [Fact]
    public void The_console_trigger_selects_a_test_profile_for_the_next_start_and_back()
    {
        Packaged("LocalConfig", Document(1, 0, "pkg"));
        Config.Init();
        Assert.False(Config.IsFake);
        var tag = Path.Combine(DataDir, "fake.tag");

        // This is the cmd code of the "test" profile. The trigger stores the profile name and
        // writes the tag file at once, but the loaded document stays as it is until the next Init.
        Config.onFakeTriggerd("4,3,4");
        Assert.True(Config.IsFake);
        Assert.Equal("test", Settings.GetString(QvLocalConfig.LOCAL_CONF_KEY));
        Assert.Equal("1", File.ReadAllText(tag));
        Assert.Equal("pkg", Config.ConfigTag); // takes effect at the next start

        Config.Init();
        Assert.Equal(("test-pkg", true, "test"), (Config.ConfigTag, Config.IsFake, Config.ProfileName));
        Assert.Equal(new[] { "http://a.example/", "http://b.example/" }, Config.channelUrlList); // addresses of "formal"

        // The code of "formal" leads back: the fake flag is cleared and the tag file removed. The
        // unknown code after it must leave the stored profile name alone.
        Config.onFakeTriggerd("1,2,1");
        Assert.False(Config.IsFake);
        Assert.False(File.Exists(tag));
        Config.onFakeTriggerd("9,9"); // no profile has it
        Assert.Equal("formal", Settings.GetString(QvLocalConfig.LOCAL_CONF_KEY));
    }

    [Fact]
    public void An_unknown_stored_profile_falls_back_to_formal_with_a_warning()
    {
        Debugging();
        Packaged("LocalConfig", Document(1, 0, "pkg"));
        // Neither profile has this name, as if a later document had dropped the one selected
        // earlier.
        Settings.SetString(QvLocalConfig.LOCAL_CONF_KEY, "gone");
        Config.Init();
        Assert.Equal(("pkg", false, "formal"), (Config.ConfigTag, Config.IsFake, Config.ProfileName));
        Assert.Contains(EngineLogged, m => m.type == LogType.Warning && m.text.Contains("stored profile not found") && m.text.Contains("gone"));
    }
}
