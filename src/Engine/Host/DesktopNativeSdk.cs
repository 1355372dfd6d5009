using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The native game SDK as a desktop can stand in for it: the host classes "com.vuxa.gamesdk.Global", "Downloader"
/// and "Notify" with the static methods the game calls, the hosting activity's own methods, and the device
/// services (opening web addresses, reachability). Each call is answered with what a desktop can honour: downloads
/// and size requests really go over HTTP, free space and the network come from the machine, while what only a
/// phone decides (channel, review state, store jump, splash length) comes from <see cref="DesktopSdkSettings"/>.
/// Nothing is ever installed or run. Every call is recorded in the call log in the data folder.
/// <para>
/// Arguments are checked as strictly as a phone's SDK would: the static methods that take the activity must get
/// the current activity first, and every argument its type; a wrong call fails with <see cref="HostCallException"/>.
/// </para>
/// </summary>
public sealed class DesktopNativeSdk : IHostPlatform, IHostDevice, IDisposable
{
    public const string Package = "com.vuxa.gamesdk";
    public const string GlobalClass = Package + ".Global";
    public const string DownloaderClass = Package + ".Downloader";
    public const string NotifyClass = Package + ".Notify";
    public const string CallLogName = "sdk-calls.jsonl";

    /// <summary>The receiver methods of the splash hand-shake.</summary>
    public const string SplashMethod = "DoSplash", ReviewStateMethod = "DoUnderMark";

    readonly DesktopHostPlatform table;
    readonly SdkCallLog log;
    readonly Func<Uri, bool> opener;
    readonly CancellationTokenSource stopping = new();
    readonly DesktopDownloads downloads;
    readonly List<string> installRequests = new();
    readonly List<Uri> opened = new();

    /// <param name="dataFolder">The app's data folder: the call log goes there, downloads may only be saved inside it and its disk is measured.</param>
    /// <param name="settings">The phone's answers; defaults when null.</param>
    /// <param name="opener">Opens a checked web address; the desktop's opener program when null.</param>
    public DesktopNativeSdk(string dataFolder, DesktopSdkSettings? settings = null, Func<Uri, bool>? opener = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        DataFolder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(DataFolder);
        Settings = settings ?? new DesktopSdkSettings();
        this.opener = opener ?? HostDevice.OpenWithDesktop;
        log = new SdkCallLog(Path.Combine(DataFolder, CallLogName));
        downloads = new DesktopDownloads(this, stopping.Token);
        table = new DesktopHostPlatform();
        Register();
    }

    public string DataFolder { get; }

    public DesktopSdkSettings Settings { get; }

    public string CallLogPath => log.Path;

    /// <summary>The hosting activity.</summary>
    public HostObject Activity => table.Activity!;

    /// <summary>The method table underneath, for tests and tools that answer more calls.</summary>
    public DesktopHostPlatform Table => table;

    /// <summary>Full paths that "InstallApp" was asked to install, in order. None of them was run.</summary>
    public IReadOnlyList<string> InstallRequests
    {
        get { lock (installRequests) return installRequests.ToArray(); }
    }

    /// <summary>Addresses handed to the opener, in order.</summary>
    public IReadOnlyList<Uri> OpenedAddresses
    {
        get { lock (opened) return opened.ToArray(); }
    }

    /// <summary>Downloads that have not ended yet.</summary>
    public int RunningDownloads => downloads.Running;

    public bool IsAvailable => true;

    public object? CallStatic(string className, string method, object?[] args) =>
        Logged("static", className, method, args, () => table.CallStatic(className, method, args));

    public object? Call(HostObject target, string method, object?[] args) =>
        Logged("call", target.ClassName, method, args, () => table.Call(target, method, args));

    public object? GetStaticField(string className, string field) =>
        Logged("field", className, field, Array.Empty<object?>(), () => table.GetStaticField(className, field));

    public object? GetField(HostObject target, string field) =>
        Logged("field", target.ClassName, field, Array.Empty<object?>(), () => table.GetField(target, field));

    public bool OpenUrl(Uri address)
    {
        if (!HostDevice.TryWebAddress(address?.OriginalString, out var checkedAddress))
        {
            log.Write("open", "device", "OpenURL", new object?[] { address?.OriginalString }, false, error: "not an absolute http or https address");
            return false;
        }
        bool ok;
        try
        {
            ok = opener(checkedAddress);
        }
        catch (Exception e)
        {
            log.Write("open", "device", "OpenURL", new object?[] { checkedAddress.AbsoluteUri }, false, error: e.Message);
            EngineLog.Error("open address failed: " + e.Message);
            return false;
        }
        lock (opened) opened.Add(checkedAddress);
        log.Write("open", "device", "OpenURL", new object?[] { checkedAddress.AbsoluteUri }, true, ok);
        return ok;
    }

    public NetworkReach Reachability => Settings.Network ?? HostDevice.MachineReachability();

    /// <summary>Records a message the stand-in sends back, then posts it to the named object's method.</summary>
    internal void Send(string objectName, string method, string message)
    {
        log.Write("message", objectName, method, new object?[] { message }, true);
        NativeMessages.Post(objectName, method, message);
    }

    internal void Note(string kind, string target, string member, IReadOnlyList<object?> args, bool ok, string? error = null) =>
        log.Write(kind, target, member, args, ok, error: error);

    object? Logged(string kind, string target, string member, object?[] args, Func<object?> call)
    {
        object? result;
        try
        {
            result = call();
        }
        catch (HostCallException e)
        {
            log.Write(kind, target, member, args, false, error: e.Message);
            throw;
        }
        log.Write(kind, target, member, args, true, result);
        return result;
    }

    void Register()
    {
        string activity = DesktopHostPlatform.ActivityClass;

        // The hosting activity's own methods.
        table.RegisterMethod(activity, "WaitSplash", (_, a) => WaitSplash(Text(a, 1, 0, "receiver")));
        table.RegisterMethod(activity, "GetSDKChannel", (_, a) => { Count(a, 0); return Settings.Channel; });
        table.RegisterMethod(activity, "reportData", (_, a) => { JsonText(a, 1, 0); return null; });
        table.RegisterMethod(activity, "doRecordUeserInfo", (_, a) => { JsonText(a, 1, 0); return null; });

        // Global.
        table.RegisterStatic(GlobalClass, "FullNotchScreen", a => { WithActivity(a, 1); return null; }); // a window has no notch
        table.RegisterStatic(GlobalClass, "InstallApp", a =>
        {
            WithActivity(a, 2);
            var path = Path.GetFullPath(Path.Combine(DataFolder, Text(a, 2, 1, "path")));
            lock (installRequests) installRequests.Add(path);
            return null; // recorded only: a desktop never runs a downloaded package
        });
        table.RegisterStatic(GlobalClass, "JumpToAppStore", a => { WithActivity(a, 1); return Settings.StoreJumpSucceeds; });
        table.RegisterStatic(GlobalClass, "GetAvailbaleMemory", a => { WithActivity(a, 1); return FreeSpaceKiB(); });
        table.RegisterStatic(GlobalClass, "getCountry", a => { WithActivity(a, 1); return Country(); });
        table.RegisterStatic(GlobalClass, "GetMetaValue", a =>
        {
            WithActivity(a, 3);
            Text(a, 3, 2, "type");
            return Settings.Meta.TryGetValue(Text(a, 3, 1, "key"), out var v) ? v : "";
        });
        table.RegisterStatic(GlobalClass, "GetStringValue", a =>
        {
            WithActivity(a, 3);
            Text(a, 3, 2, "type");
            return Settings.Strings.TryGetValue(Text(a, 3, 1, "key"), out var v) ? v : "";
        });
        table.RegisterStatic(GlobalClass, "JoinQQGroup", a => { WithActivity(a, 2); Text(a, 2, 1, "key"); return false; });
        table.RegisterStatic(GlobalClass, "GoComment", a => { WithActivity(a, 1); return null; });
        table.RegisterStatic(GlobalClass, "SetClipBoardText", a => { WithActivity(a, 2); Text(a, 2, 1, "text"); return false; });

        // Downloader.
        table.RegisterStatic(DownloaderClass, "GetURLFileSize", a => downloads.Size(Text(a, 1, 0, "url")));
        table.RegisterStatic(DownloaderClass, "Download", a =>
        {
            WithActivity(a, 5);
            downloads.Start(Text(a, 5, 1, "url"), Text(a, 5, 2, "savePath"), Text(a, 5, 3, "receiver object"), Text(a, 5, 4, "receiver method"));
            return null;
        });

        // Notify: a desktop schedules no local notifications; the request is recorded.
        table.RegisterStatic(NotifyClass, "Init", a => { WithActivity(a, 2); Text(a, 2, 1, "content"); return null; });
    }

    object? WaitSplash(string receiver)
    {
        void End()
        {
            if (Settings.ReviewState.Length > 0) Send(receiver, ReviewStateMethod, Settings.ReviewState);
            Send(receiver, SplashMethod, "desktop");
        }
        if (Settings.SplashDelaySeconds <= 0) End();
        else
            _ = Task.Delay(TimeSpan.FromSeconds(Settings.SplashDelaySeconds), stopping.Token)
                .ContinueWith(t => { if (!t.IsCanceled) End(); }, TaskScheduler.Default);
        return null;
    }

    long FreeSpaceKiB()
    {
        if (Settings.FreeSpaceKiB is long kib) return kib;
        return new DriveInfo(DataFolder).AvailableFreeSpace / 1024;
    }

    string Country()
    {
        if (Settings.CountryCode != null) return Settings.CountryCode;
        var region = RegionInfo.CurrentRegion.TwoLetterISORegionName;
        return region == "IV" ? "" : region; // the invariant culture names no country
    }

    static void Count(object?[] a, int n)
    {
        if (a.Length != n) throw new ArgumentException($"takes {n} argument(s), got {a.Length}");
    }

    void WithActivity(object?[] a, int n)
    {
        Count(a, n);
        if (!ReferenceEquals(a[0], table.Activity)) throw new ArgumentException("the first argument must be the current activity");
    }

    static string Text(object?[] a, int n, int i, string what)
    {
        Count(a, n);
        return a[i] as string ?? throw new ArgumentException($"argument {i} ({what}) must be a string");
    }

    static void JsonText(object?[] a, int n, int i)
    {
        var text = Text(a, n, i, "report");
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ArgumentException("the report must be a JSON object");
    }

    public void Dispose()
    {
        if (stopping.IsCancellationRequested) return;
        stopping.Cancel();
        downloads.Dispose();
        log.Dispose();
        stopping.Dispose();
    }
}
