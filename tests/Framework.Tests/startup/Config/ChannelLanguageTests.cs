/*
 * Exercises channel detection and language selection at start-up, which keep their results in
 * static members of QvChannelManager, QvLanguageConfig and QvPathUtil. A typical test packages a
 * JSON table through Channel, Packaged or LanguageTable, sets the device language, channel name
 * and stored settings, calls Init or LoadLanguage, and then reads the static members back. The
 * inputs must be in place before the load call, because the load turns them into the resource
 * language and the texts. Entry builds texts that carry their language's name, so an assertion on
 * a text also tells which table entry was picked.
 */
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.Startup;

public class ChannelLanguageTests : StartupTest
{
    /// <summary>
    /// Only title, confirmBtn, neterror and checkForUpdate vary with the language; the rest are
    /// fixed codes. Entry("english") gives "T-english" and "ok-english" but "c" for cancelBtn
    /// whatever the language, so tests that ask which entry was used must look at one of the four.
    /// </summary>
    static string Entry(string lan) =>
        $"{{\"lan\":\"{lan}\", \"title\":\"T-{lan}\", \"confirmBtn\":\"ok-{lan}\", \"cancelBtn\":\"c\", \"centerBtn\":\"m\", \"loading\":\"l\", \"retry\":\"r\", " +
        $"\"neterror\":\"net-{lan}\", \"downloadNewVersion\":\"d\", \"downloadNewVersionParam\":\"dp\", \"loadingRes\":\"lr\", \"updatingRes\":\"ur\", " +
        $"\"updatingResParam\":\"urp\", \"checkForUpdate\":\"check-{lan}\", \"writeFileFailed\":\"w\", \"foundNewVersion\":\"f\"}}";

    /// <summary>
    /// The entry list holds english, chinese and chinesetraditional unless lans is given. Tests
    /// lean on the gaps: korean and japanese have no entry, which forces the fallback to the
    /// default language.
    /// </summary>
    void LanguageTable(string defaultLanguage = "English", string undermark = "english", params string[] lans)
    {
        // An omitted params argument arrives as an empty array, so this helper cannot produce a
        // table without languages; the test that needs one writes its JSON itself.
        if (lans.Length == 0) lans = new[] { "english", "chinese", "chinesetraditional" };
        Packaged("language", $"{{\"default\":\"{defaultLanguage}\", \"editor\":\"chinese\", \"default_undermark\":\"{undermark}\", \"lans\":[{string.Join(", ", lans.Select(Entry))}]}}");
    }

    /// <summary>
    /// The second table differs in both name and id, so a second read by Init would show in the
    /// last assertion.
    /// </summary>
    [Fact]
    public void The_channel_table_is_read_once()
    {
        Channel("kobusdk_desk", "1001");
        QvChannelManager.Init();
        Assert.Equal("kobusdk_desk", QvChannelManager.ChannelName);
        Assert.Equal("1001", QvChannelManager.Channel);
        Channel("nosdk", "1");
        QvChannelManager.Init();
        Assert.Equal("kobusdk_desk", QvChannelManager.ChannelName);
    }

    /// <summary>
    /// Here "current" names a channel that has no key of its own in the table. The name is taken
    /// over but the id stays "-1", and that unloaded id lets the next Init read the table again,
    /// unlike in the test above.
    /// </summary>
    [Fact]
    public void A_current_channel_without_an_id_keeps_the_id_unloaded_and_is_read_again()
    {
        Packaged("channel", "{\"current\":\"nosdk\", \"drimal\":\"2\"}");
        QvChannelManager.Init();
        Assert.Equal("nosdk", QvChannelManager.ChannelName);
        Assert.Equal("-1", QvChannelManager.Channel);
        Channel("drimal", "2");
        QvChannelManager.Init();
        Assert.Equal(("drimal", "2"), (QvChannelManager.ChannelName, QvChannelManager.Channel));
    }

    /// <summary>
    /// The rows are no table at all, JSON cut short, an array instead of an object, and an object
    /// without "current". All four must leave the name "editor" and the id "-1"; the error text is
    /// checked for the missing table only.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"current\":")]
    [InlineData("[\"current\"]")]
    [InlineData("{\"other\":\"1\"}")]
    public void A_missing_or_unusable_channel_table_keeps_the_defaults(string? table)
    {
        if (table != null) Packaged("channel", table);
        QvChannelManager.Init();
        Frames(1);
        Assert.Equal(("editor", "-1"), (QvChannelManager.ChannelName, QvChannelManager.Channel));
        if (table == null) Assert.Contains(EngineErrors, e => e == "加载Channel配置失败");
    }

    /// <summary>
    /// The prefix has to reach as far as "kobusdk": "kobu_other" fails the first test. A bare
    /// "nosdk" fails both, so the second test needs the publisher prefix as well as the ending.
    /// </summary>
    [Theory]
    [InlineData("kobusdk_a", true, false)]
    [InlineData("kobusdk_nosdk", true, true)]
    [InlineData("kobu_other", false, false)]
    [InlineData("nosdk", false, false)]
    public void Publisher_channel_tests(string name, bool kobu, bool noSdk)
    {
        QvChannelManager.curChannelName = name;
        Assert.Equal((kobu, noSdk), (QvChannelManager.IsKoBu(), QvChannelManager.IsKoBu_NOSDK()));
    }

    // system language, channel, stored choice ("" none), review state (-2 absent), resource language, text entry used
    [Theory]
    [InlineData(DeviceLanguage.ChineseSimplified, "kobusdk_a", "", -2, "chinesetraditional", "chinesetraditional")]
    [InlineData(DeviceLanguage.ChineseTraditional, "kobusdk_a", "", -2, "chinesetraditional", "chinesetraditional")]
    [InlineData(DeviceLanguage.ChineseSimplified, "nosdk", "", -2, "chinese", "chinese")]
    [InlineData(DeviceLanguage.Japanese, "kobusdk_a", "", -2, "english", "english")]
    [InlineData(DeviceLanguage.Japanese, "nosdk", "", -2, "english", "english")]
    [InlineData(DeviceLanguage.Japanese, "nosdk", "chinese", -2, "chinese", "chinese")]
    [InlineData(DeviceLanguage.Japanese, "nosdk", "korean", -2, "korean", "english")]
    [InlineData(DeviceLanguage.French, "kobusdk_a", "", -2, "english", "english")]
    [InlineData(DeviceLanguage.ChineseSimplified, "nosdk", "chinesetraditional", 1, "english", "english")]
    [InlineData(DeviceLanguage.ChineseSimplified, "nosdk", "chinesetraditional", 0, "chinesetraditional", "chinesetraditional")]
    [InlineData(DeviceLanguage.ChineseSimplified, "nosdk", "", -1, "chinese", "chinese")]
    [InlineData(DeviceLanguage.ChineseSimplified, "kobusdk_nosdk", "chinese", -2, "english", "english")]
    public void The_resource_language_and_texts_follow_device_channel_choice_and_review_state(
        DeviceLanguage system, string channel, string stored, int review, string resLanguage, string entry)
    {
        // Korean is not in this table, so the row that stores it separates two results: the
        // resource language stays "korean" while the texts come from the default entry, english.
        LanguageTable();
        // The device language is judged together with the channel: ChineseSimplified gives
        // "chinese" on nosdk but "chinesetraditional" on kobusdk_a. Japanese and French have no
        // entry and end at english on the channels tried.
        DeviceLanguages.Override = system;
        QvChannelManager.curChannelName = channel;
        // An empty string means the key is not written at all, so that these rows run as if no
        // choice had ever been made.
        if (stored.Length > 0) Settings.SetString(QvLanguageConfig.LanguageSetKey, stored);
        // A stored 1 overrides even a stored choice and gives the "default_undermark" language:
        // chinesetraditional is stored, english comes out. With 0 the choice stands, and -1 is a
        // stored value that behaves like an absent one.
        if (review != -2) Settings.SetInt(QvLanguageConfig.SdkReviewStateKey, review);

        QvLanguageConfig.LoadLanguage();

        Assert.Equal(resLanguage, QvPathUtil.resLanguage);
        Assert.Equal("T-" + entry, QvLanguageConfig.titleStr);
        Assert.Equal("net-" + entry, QvLanguageConfig.neterror);
        Assert.Equal("check-" + entry, QvLanguageConfig.checkForUpdate);
        // That row starts with no review state, so the 1 can only have been written by
        // LoadLanguage. It also explains why the row ends in english although chinese is stored.
        if (channel == "kobusdk_nosdk") Assert.Equal(1, Settings.GetInt(QvLanguageConfig.SdkReviewStateKey));
    }

    [Fact]
    public void The_language_table_is_released_once_read_and_read_again_next_time()
    {
        // Packed, the table is one object per bundle, so its release shows on the object the table was read from.
        var table = "{\"default\":\"English\", \"lans\":[" + Entry("english") + "]}";
        var packed = new BundleWriter(QvBibResources.ResName).AddText("language.json", table).ToArray();
        Pack.BuiltInPack.Write(AppDir, new[] { new Pack.PackMember(QvBibResources.ResName, packed) }, true, false);
        DeviceLanguages.Override = DeviceLanguage.English;
        // Loading the asset here first gives the test a reference to the object that LoadLanguage
        // will read, so IsAlive can later show whether that object was released.
        var asset = QvBibResources.Load<TextResource>(QvLanguageConfig.TableName)!;
        Assert.True(asset.IsAlive);

        QvLanguageConfig.LoadLanguage();
        Assert.Equal("T-english", QvLanguageConfig.titleStr);
        Assert.False(asset.IsAlive);

        // Without clearing the title, the text left by the first load would satisfy the next
        // assertion even if the second load read nothing.
        QvLanguageConfig.titleStr = "";
        QvLanguageConfig.LoadLanguage();
        Assert.Equal("T-english", QvLanguageConfig.titleStr);
        // The message logged for a missing language table contains these characters, so their
        // absence shows that the second load found the table again after the release.
        Assert.DoesNotContain(EngineErrors, e => e.Contains("语言"));
    }

    [Fact]
    public void The_review_state_of_the_no_sdk_channel_is_saved_at_once()
    {
        LanguageTable();
        QvChannelManager.curChannelName = "kobusdk_nosdk";
        QvLanguageConfig.LoadLanguage();
        // Read back from the file, with no frame in between that would save it on its own.
        Settings.Open(DataFolder.Path);
        // The fallback of -1 differs from the expected 1, so a key missing from the file cannot
        // pass for a saved one.
        Assert.Equal(1, Settings.GetInt(QvLanguageConfig.SdkReviewStateKey, -1));
    }

    [Fact]
    public void Every_text_of_an_entry_is_loaded()
    {
        LanguageTable();
        DeviceLanguages.Override = DeviceLanguage.English;
        QvLanguageConfig.LoadLanguage();
        var texts = new[]
        {
            QvLanguageConfig.titleStr, QvLanguageConfig.confirmBtn, QvLanguageConfig.cancelBtn, QvLanguageConfig.centerBtn,
            QvLanguageConfig.loading, QvLanguageConfig.retryStr, QvLanguageConfig.neterror, QvLanguageConfig.downloadNewVersion,
            QvLanguageConfig.downloadNewVersionParam, QvLanguageConfig.loadingRes, QvLanguageConfig.updatingRes,
            QvLanguageConfig.updatingResParam, QvLanguageConfig.checkForUpdate, QvLanguageConfig.writeFileFailed, QvLanguageConfig.foundNewVersion,
        };
        // All fifteen expected values differ from one another, so two texts assigned to each
        // other's fields would be noticed. The order must match the array above.
        Assert.Equal(new[] { "T-english", "ok-english", "c", "m", "l", "r", "net-english", "d", "dp", "lr", "ur", "urp", "check-english", "w", "f" }, texts);
        // DefaultLanguage keeps the table's spelling with its capital, whereas resLanguage is
        // expected in lower case throughout these tests.
        Assert.Equal(("English", "chinese"), (QvLanguageConfig.DefaultLanguage, QvLanguageConfig.EditorLanguage));
    }

    /// <summary>
    /// "12" is among the rows because .NET enum parsing accepts numeric strings; a number must be
    /// refused just like an unknown or empty name.
    /// </summary>
    [Theory]
    [InlineData("klingon")]
    [InlineData("")]
    [InlineData("12")]
    public void A_default_language_that_names_no_language_keeps_the_current_one_with_an_error(string defaultLanguage)
    {
        LanguageTable(defaultLanguage);
        // Japanese has no entry in the table, so the load has to turn to the default, which is the
        // unusable value under test. The device's own language then remains as the resource
        // language and no texts are loaded.
        DeviceLanguages.Override = DeviceLanguage.Japanese;
        QvChannelManager.curChannelName = "nosdk";
        QvLanguageConfig.LoadLanguage();
        Frames(1);
        Assert.Equal("japanese", QvPathUtil.resLanguage);
        Assert.Equal("", QvLanguageConfig.titleStr);
        Assert.Contains(EngineErrors, e => e.Contains("names no known language"));
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("/etc")]
    [InlineData("a/b")]
    [InlineData("c:x")]
    public void A_stored_language_that_cannot_be_a_folder_name_is_ignored(string stored)
    {
        LanguageTable();
        DeviceLanguages.Override = DeviceLanguage.ChineseSimplified;
        QvChannelManager.curChannelName = "nosdk";
        // Written straight into the settings because SelectLanguage refuses such names, as the
        // second half of the test shows. The rows cover a parent folder, a rooted path, a
        // separator and a drive colon.
        Settings.SetString(QvLanguageConfig.LanguageSetKey, stored);
        QvLanguageConfig.LoadLanguage();
        Assert.Equal("chinese", QvPathUtil.resLanguage);
        Assert.False(QvLanguageConfig.LanguageSelected() && QvPathUtil.resLanguage == stored);

        QvLanguageConfig.SelectLanguage(stored); // refused, nothing stored
        // Ignoring the value does not erase it: the key still holds the stored text after both the
        // load and the refused call.
        Assert.Equal(stored, Settings.GetString(QvLanguageConfig.LanguageSetKey));
        Assert.Equal("chinese", QvPathUtil.resLanguage);
        Frames(1);
        Assert.Contains(EngineErrors, e => e.Contains("refused language name"));
    }

    [Fact]
    public void SelectLanguage_stores_the_choice_and_loads_its_texts()
    {
        LanguageTable();
        DeviceLanguages.Override = DeviceLanguage.English;
        QvChannelManager.curChannelName = "nosdk";
        Assert.False(QvLanguageConfig.LanguageSelected());
        // No LoadLanguage call follows: this one call has to store the choice, switch the resource
        // language and load the matching texts.
        QvLanguageConfig.SelectLanguage("chinesetraditional");
        Assert.True(QvLanguageConfig.LanguageSelected());
        Assert.Equal("chinesetraditional", QvPathUtil.resLanguage);
        Assert.Equal("T-chinesetraditional", QvLanguageConfig.titleStr);
        Assert.Contains("chinesetraditional", File.ReadAllText(Settings.FilePath!)); // saved at once
    }

    [Fact]
    public void Without_a_language_table_the_default_of_an_earlier_load_is_used_unless_a_choice_is_stored()
    {
        // No table is packaged in this test and no usable default has been set yet, so the first
        // load falls back to the device language and logs the failure.
        DeviceLanguages.Override = DeviceLanguage.Japanese;
        QvChannelManager.curChannelName = "nosdk";
        QvLanguageConfig.LoadLanguage();
        Frames(1);
        Assert.Equal("japanese", QvPathUtil.resLanguage);
        Assert.Contains(EngineErrors, e => e.Contains("加载loading语言配置失败"));

        // Set by hand to stand for the value an earlier successful load would have left in the
        // static field. It outranks the device language, and the stored "korean" further down
        // outranks it in turn.
        QvLanguageConfig.DefaultLanguage = "Chinese";
        QvLanguageConfig.LoadLanguage();
        Assert.Equal("chinese", QvPathUtil.resLanguage);

        Settings.SetString(QvLanguageConfig.LanguageSetKey, "korean");
        QvLanguageConfig.LoadLanguage();
        Assert.Equal("korean", QvPathUtil.resLanguage);
    }

    [Fact]
    public void A_table_without_languages_makes_the_default_the_resource_language()
    {
        // With an empty list no entry can match, so "Thai" is used directly, in lower case and
        // ahead of the Japanese device language.
        Packaged("language", "{\"default\":\"Thai\", \"lans\":[]}");
        DeviceLanguages.Override = DeviceLanguage.Japanese;
        QvLanguageConfig.LoadLanguage();
        Assert.Equal("thai", QvPathUtil.resLanguage);
    }

    [Theory]
    [InlineData("zh-CN", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-SG", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-TW", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh", DeviceLanguage.Chinese)]
    [InlineData("en-GB", DeviceLanguage.English)]
    [InlineData("", DeviceLanguage.English)]
    [InlineData("ja-JP", DeviceLanguage.Japanese)]
    [InlineData("nb-NO", DeviceLanguage.Norwegian)]
    [InlineData("sw-KE", DeviceLanguage.Unknown)]
    public void The_machine_culture_maps_to_the_device_language(string culture, DeviceLanguage expected)
    {
        // Chinese is split by script or region: SG counts as simplified, TW and Hant as
        // traditional, and a bare "zh" stays Chinese. The empty name is .NET's invariant culture
        // and maps to English, while a culture without a counterpart, such as sw-KE, gives
        // Unknown.
        Assert.Equal(expected, DeviceLanguages.FromCulture(new System.Globalization.CultureInfo(culture)));
    }
}
