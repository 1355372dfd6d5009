using System.Text.Json;
using Base;
using Base.SDK;
using Engine;

namespace Framework.Tests.Startup;

public class SdkBridgeTests : StartupTest
{
    static QvGameSDK Sdk_ => QvGameSDK.Singleton;

    /// <summary>The stand-in's call log, one parsed line per entry.</summary>
    List<JsonElement> CallLog() =>
        File.ReadAllLines(Sdk.CallLogPath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    public static TheoryData<string, string, string, string> Calls => new()
    {
        // operation, host class, method, the arguments after the activity as the log shows them ("-" for no activity)
        { "FullNotchScreen", QvGameSDK.GlobalClass, "FullNotchScreen", "" },
        { "GetURLFileSize", QvGameSDK.DownloaderClass, "GetURLFileSize", "-\"http://127.0.0.1:1/app.apk\"" },
        { "InstallApp", QvGameSDK.GlobalClass, "InstallApp", "\"pkg/app.apk\"" },
        { "JumpToAppStore", QvGameSDK.GlobalClass, "JumpToAppStore", "" },
        { "IsDiskLowMemory", QvGameSDK.GlobalClass, "GetAvailbaleMemory", "" },
        { "GetCountryCode", QvGameSDK.GlobalClass, "getCountry", "" },
        { "GetMetaValue", QvGameSDK.GlobalClass, "GetMetaValue", "\"k\",\"t\"" },
        { "GetStringValue", QvGameSDK.GlobalClass, "GetStringValue", "\"k\",\"t\"" },
        { "JoinQQGroup", QvGameSDK.GlobalClass, "JoinQQGroup", "\"g\"" },
        { "GoCommentApp", QvGameSDK.GlobalClass, "GoComment", "" },
        { "SetClipBoard", QvGameSDK.GlobalClass, "SetClipBoardText", "\"copied\"" },
        { "InitLocalNotify", QvGameSDK.NotifyClass, "Init", "\"note\"" },
        { "DownloadAndSaveApp", QvGameSDK.DownloaderClass, "Download", "\"http://127.0.0.1:1/app.apk\",\"pkg/app.apk\",\"Monitor\",\"OnMsg\"" },
    };

    static void Invoke(string op)
    {
        var s = Sdk_;
        switch (op)
        {
            case "FullNotchScreen": s.FullNotchScreen(); break;
            case "GetURLFileSize": s.GetURLFileSize("http://127.0.0.1:1/app.apk"); break;
            case "InstallApp": s.InstallApp("pkg/app.apk"); break;
            case "JumpToAppStore": s.JumpToAppStore(); break;
            case "IsDiskLowMemory": s.IsDiskLowMemory(); break;
            case "GetCountryCode": s.GetCountryCode(false); break;
            case "GetMetaValue": s.GetMetaValue("k", "t"); break;
            case "GetStringValue": s.GetStringValue("k", "t"); break;
            case "JoinQQGroup": s.JoinQQGroup("g"); break;
            case "GoCommentApp": s.GoCommentApp("app id not passed"); break;
            case "SetClipBoard": s.SetClipBoard("copied"); break;
            case "InitLocalNotify": s.InitLocalNotify("note"); break;
            case "DownloadAndSaveApp": s.DownloadAndSaveApp("http://127.0.0.1:1/app.apk", "pkg/app.apk", "Monitor", "OnMsg"); break;
            default: throw new ArgumentException(op);
        }
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_operation_calls_its_host_method_with_the_activity_first_and_is_logged(string op, string cls, string method, string args)
    {
        Invoke(op);
        var call = CallLog().Last(e => e.GetProperty("kind").GetString() == "static");
        Assert.Equal(cls, call.GetProperty("target").GetString());
        Assert.Equal(method, call.GetProperty("member").GetString());
        Assert.True(call.GetProperty("ok").GetBoolean(), call.ToString());
        var logged = call.GetProperty("args").EnumerateArray().Select(a => a.GetRawText()).ToList();
        var expected = new List<string>();
        if (!args.StartsWith('-')) expected.Add("\"<" + DesktopHostPlatform.ActivityClass + ">\"");
        var rest = args.TrimStart('-');
        if (rest.Length > 0) expected.AddRange(rest.Split(','));
        Assert.Equal(expected, logged);
    }

    [Fact]
    public void A_call_without_the_activity_first_fails_to_the_caller_and_is_logged_as_failed()
    {
        var e = Assert.Throws<HostCallException>(() => HostBridge.CallStatic(QvGameSDK.GlobalClass, "InstallApp", "not the activity", "x"));
        Assert.Contains("current activity", e.Message);
        var line = CallLog().Last();
        Assert.False(line.GetProperty("ok").GetBoolean());
        Assert.Contains("current activity", line.GetProperty("error").GetString());
        Assert.Throws<HostCallException>(() => HostBridge.CallStatic(QvGameSDK.GlobalClass, "NoSuchMethod"));
    }

    [Fact]
    public void Country_code_is_asked_once_while_cached_and_always_without_cache_first()
    {
        Sdk.Settings.CountryCode = "SG";
        Assert.Equal("SG", Sdk_.GetCountryCode(true));
        Sdk.Settings.CountryCode = "MY";
        Assert.Equal("SG", Sdk_.GetCountryCode(true));
        Assert.Single(SdkCalls("getCountry"));
        Assert.Equal("MY", Sdk_.GetCountryCode(false));
        Assert.Equal("MY", Sdk_.GetCountryCode(true));
        Assert.Equal(2, SdkCalls("getCountry").Count());
    }

    [Theory]
    [InlineData(3145727L, true)]
    [InlineData(3145728L, false)]
    [InlineData(0L, true)]
    public void Disk_is_low_below_the_limit(long freeKiB, bool low)
    {
        Sdk.Settings.FreeSpaceKiB = freeKiB;
        Assert.Equal(low, Sdk_.IsDiskLowMemory());
    }

    [Fact]
    public void Free_space_without_a_setting_is_the_data_folders_disk_in_KiB()
    {
        long measured = new DriveInfo(DataDir).AvailableFreeSpace / 1024;
        long answered = HostBridge.CallStatic<long>(QvGameSDK.GlobalClass, "GetAvailbaleMemory", Sdk.Activity);
        Assert.InRange(answered, measured - 1024 * 1024, measured + 1024 * 1024); // other writers on the disk may move it a little
    }

    [Theory]
    [InlineData("none", 0, false)]
    [InlineData("wifi", 1, true)]
    [InlineData("carrier", 2, false)]
    public void Network_type_follows_the_reachability(string network, int type, bool wifi)
    {
        Sdk.Settings.Network = DesktopSdkSettings.ParseNetwork(network);
        Assert.Equal(type, Sdk_.GetNetworkType());
        Assert.Equal(wifi, Sdk_.IsWifi());
    }

    [Theory]
    [InlineData("https://example.org/store?id=1", true)]
    [InlineData("http://127.0.0.1:8080/page", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("JavaScript:alert(document.cookie)", false)]
    [InlineData("relative/page.html", false)]
    [InlineData("ftp://example.org/pkg", false)]
    [InlineData("http://", false)]
    [InlineData("https://example.org/a\nb", false)]
    [InlineData("", false)]
    public void OpenURL_hands_only_absolute_web_addresses_to_the_opener(string url, bool opened)
    {
        QvGameSDK.OpenURL(url);
        Assert.Equal(opened, Opened.Count == 1);
        if (opened) Assert.Equal(new Uri(url), Opened[0]);
        else
        {
            Frames(1);
            Assert.Contains(EngineErrors, e => e.Contains("open address refused"));
        }
    }

    [Fact]
    public void InstallApp_records_the_request_and_never_runs_the_file()
    {
        var marker = Path.Combine(DataDir, "ran.txt");
        var script = Path.Combine(DataDir, "pkg", "app.sh");
        Directory.CreateDirectory(Path.GetDirectoryName(script)!);
        AtomicFile.WriteAllText(script, "#!/bin/sh\necho ran > " + marker + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Sdk_.InstallApp(script);
        Assert.Equal(new[] { script }, Sdk.InstallRequests);
        Assert.False(File.Exists(marker));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Phone_decided_answers_come_from_the_settings(bool storeJump)
    {
        Sdk.Settings.StoreJumpSucceeds = storeJump;
        Sdk.Settings.Channel = "sdk_" + storeJump;
        Sdk.Settings.Meta["APP_KEY"] = "k1";
        Assert.Equal(storeJump, Sdk_.JumpToAppStore());
        Assert.Equal("sdk_" + storeJump, QvAndroidBrigde.Singleton.CallMethod<string>("GetSDKChannel"));
        Assert.Equal("k1", Sdk_.GetMetaValue("APP_KEY", "string"));
        Assert.Equal("", Sdk_.GetMetaValue("absent", "string"));
        Assert.False(Sdk_.SetClipBoard("text")); // the stand-in does not reach the desktop's clipboard
        Assert.False(Sdk_.JoinQQGroup("group"));
    }

    sealed class SplashReceiver : Component
    {
        public readonly List<string> Got = new();

        public void DoSplash(string msg) => Got.Add("DoSplash:" + msg);

        public void DoUnderMark(string msg) => Got.Add("DoUnderMark:" + msg);
    }

    [Theory]
    [InlineData("slient", "DoUnderMark:slient,DoSplash:desktop")]
    [InlineData("zero", "DoUnderMark:zero,DoSplash:desktop")]
    [InlineData("", "DoSplash:desktop")]
    public void WaitSplash_answers_the_receiver_with_the_review_state_then_the_splash(string review, string expected)
    {
        Sdk.Settings.ReviewState = review;
        var receiver = new SceneObject("[SplashReciever]").AddComponent<SplashReceiver>();
        QvAndroidBrigde.Singleton.CallMethod("WaitSplash", "[SplashReciever]");
        Assert.Empty(receiver.Got); // delivered on the main thread next frame, as native messages are
        Frames(1);
        Assert.Equal(expected, string.Join(",", receiver.Got));
    }

    [Fact]
    public void InitLocalNotify_catches_and_logs_a_host_error()
    {
        Sdk.Table.RegisterStatic(QvGameSDK.NotifyClass, "Init", _ => throw new InvalidOperationException("no channel for notifications"));
        Sdk_.InitLocalNotify("x");
        Frames(1);
        Assert.Contains(EngineErrors, e => e.Contains("no channel for notifications"));
        // the other calls are not guarded
        Sdk.Table.RegisterStatic(QvGameSDK.GlobalClass, "FullNotchScreen", _ => throw new InvalidOperationException("broken"));
        Assert.Throws<HostCallException>(() => Sdk_.FullNotchScreen());
    }

    [Fact]
    public void Off_device_the_native_calls_are_skipped_with_defaults_and_the_iOS_calls_only_warn()
    {
        HostBridge.Install(null);
        QvAndroidBrigde.ResetStatics();
        Debugging();
        Sdk_.FullNotchScreen();
        Sdk_.DownloadAndSaveApp("http://x/", "a", "b", "c");
        Assert.False(Sdk_.JumpToAppStore());
        Assert.False(Sdk_.IsDiskLowMemory());
        Assert.Equal("", Sdk_.GetCountryCode(false));
        Assert.Equal("", Native2IOS.goGetMeta("x"));
        Native2IOS.gotoLogin("{}");
        Frames(1);
        Assert.Empty(Sdk.Table.Calls);
        Assert.Contains(EngineLogged, m => m.type == LogType.Warning && m.text.Contains("no native SDK on this device"));
        Assert.Equal(2, EngineLogged.Count(m => m.type == LogType.Warning && m.text == Native2IOS.OffDeviceWarning));
    }

    [Fact]
    public void The_settings_file_sets_the_phone_answers_and_reports_unusable_values()
    {
        AtomicFile.WriteAllText(Path.Combine(DataDir, DesktopSdkSettings.FileName),
            "{\"channel\":\"kobu_x\", \"reviewState\":\"slient\", \"storeJump\":true, \"splashDelay\":1.5, \"network\":\"carrier\", " +
            "\"freeSpaceKiB\":42, \"meta\":{\"k\":\"v\", \"n\":3}, \"country\":7, \"splashDelay2\":1, \"network\":\"moon\"}");
        var problems = new List<string>();
        var s = DesktopSdkSettings.Load(DataDir, problems.Add);
        Assert.Equal(("kobu_x", "slient", true, 1.5), (s.Channel, s.ReviewState, s.StoreJumpSucceeds, s.SplashDelaySeconds));
        Assert.Equal((NetworkReach?)NetworkReach.CarrierData, s.Network); // the first "network"; the unusable repeat is reported
        Assert.Equal(42L, s.FreeSpaceKiB);
        Assert.Equal(("v", "3"), (s.Meta["k"], s.Meta["n"]));
        Assert.Null(s.CountryCode);
        Assert.Equal(3, problems.Count);

        AtomicFile.WriteAllText(Path.Combine(DataDir, DesktopSdkSettings.FileName), "{broken");
        problems.Clear();
        Assert.Equal("", DesktopSdkSettings.Load(DataDir, problems.Add).Channel);
        Assert.Single(problems);
    }
}
