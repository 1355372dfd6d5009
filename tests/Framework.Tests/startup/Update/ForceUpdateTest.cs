using System.Text;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.Startup.Update;

/// <summary>
/// Base of the forced update's tests: the start-up's engine with recording views and a content server that
/// serves forced lists at "force/list_{version}.json" and their files at "files/{ver}/{res}" (one download base;
/// tests may add more). The resource language is English and the network a local one unless a test says otherwise.
/// </summary>
public abstract class ForceUpdateTest : StartupTest
{
    protected readonly TestContentServer Content;
    protected readonly RecordingPopup Popup = new();
    protected readonly RecordingLoading Loading = new();
    protected int Called;
    SceneObject routineHost = null!;

    protected ForceUpdateTest(NetworkReach network = NetworkReach.LocalArea) : base(new DesktopSdkSettings { Network = network })
    {
        Content = new TestContentServer(DataDir);
        Launch();
    }

    /// <summary>What one launch sets up: the routine service, the views and the resource language.</summary>
    void Launch()
    {
        routineHost = AddRoutineManager().SceneObject;
        QvStartupTip.SetView(Popup, Loading, null, null);
        QvPathUtil.resLanguage = "english";
        QvPathUtil.InitPath();
    }

    /// <summary>
    /// The end of a process and a new start on the same data folder: every routine (loader workers, watchdog,
    /// delayed calls) stops and the framework's state goes; the files stay.
    /// </summary>
    protected void Relaunch()
    {
        SceneObject.DestroyImmediate(routineHost);
        FrameworkState.Reset();
        Called = 0;
        Launch();
    }

    /// <summary>One file as the server serves it; <see cref="Md5"/> overrides the listed digest.</summary>
    protected sealed record Served(string Res, byte[] Bytes, int Ver = 2, string? Md5 = null, int? Size = null);

    protected static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A small plain bundle, as the lists serve bundles.</summary>
    protected static byte[] BundleOf(string name) => new BundleWriter(name).AddText("payload.txt", "payload of " + name).ToArray();

    /// <summary>Writes the files under "files/{ver}/{res}" and the list of <paramref name="version"/> naming them.</summary>
    protected void Publish(int version, params Served[] files)
    {
        var list = new JSONArray();
        foreach (var f in files)
        {
            // served where the client asks: a name without "." is the bundle with ".9"
            if (QvPathUtil.IsSafeName(f.Res)) Content.Put($"files/{f.Ver}/{f.Res}" + (f.Res.Contains('.') ? "" : ".9"), f.Bytes);
            list.Add(new JSONObject
            {
                ["res"] = f.Res,
                ["md5"] = f.Md5 ?? QvPathUtil.GetMd5(f.Bytes),
                ["ver"] = f.Ver,
                ["size"] = f.Size ?? f.Bytes.Length,
                ["level"] = 0,
            });
        }
        PublishList(version, new JSONObject { ["files"] = list, ["title"] = "Update", ["tip"] = "english+{0:0.00} MB to fetch" }.ToString());
    }

    protected void PublishList(int version, string document) => Content.Put($"force/list_{version}.json", Text(document));

    protected string FilesBase => Content.Url("files/{0}/");

    /// <summary>Hands the forced update its versions and addresses, as the start-up does, and starts it.</summary>
    protected QvForceFileList Check(int version, int localVersion, List<string>? bases = null, int forceCheck = 0)
    {
        var f = QvForceFileList.Singleton;
        f.ForceCheckVersion = forceCheck;
        f.Reset(version);
        f.SetUrlList(new List<string> { Content.Url("force/list_{2}.json") });
        f.downloadUrlList = bases ?? new List<string> { FilesBase };
        f.CheckUpdate(localVersion, () => Called++);
        return f;
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> seconds of game time until the condition holds, waiting a little
    /// between frames while transfers or file stores run, so game time stays close to the network's pace.
    /// </summary>
    protected void Pump(Func<bool> done, double dt = 0.1, string what = "the condition")
    {
        var deadline = DateTime.UtcNow + NetLimit;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"{what} did not come true within {NetLimit.TotalSeconds} s of real time; the last errors:\n" + string.Join("\n", EngineErrors.TakeLast(8)));
            if (WebFetcher.RunningTransfers > 0 || ForceFileStore.Pending > 0) SpinWait.SpinUntil(() => App.SyncContext.PendingCount > 0, 20);
            Frames(1, dt);
        }
    }

    protected void PumpUntilCalledBack() => Pump(() => Called > 0, what: "the forced update's callback");

    /// <summary>The paths of the file requests the server has answered, in order.</summary>
    protected List<string> FileRequests()
    {
        Content.Reaches(h => h.InFlight == 0, NetLimit);
        return Content.Host.Log.Snapshot().Where(r => r.Path.StartsWith("/files/", StringComparison.Ordinal)).Select(r => r.Path).ToList();
    }

    protected List<string> ListRequests()
    {
        Content.Reaches(h => h.InFlight == 0, NetLimit);
        return Content.Host.Log.Snapshot().Where(r => r.Path.StartsWith("/force/", StringComparison.Ordinal)).Select(r => r.Path).ToList();
    }

    /// <summary>The stored file of a key as its reader sees it: bundles unscrambled, other files as stored; null when absent.</summary>
    protected static byte[]? Stored(string key)
    {
        var path = QvPathUtil.GetForceABPath(key)!;
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        return path.EndsWith(".9", StringComparison.Ordinal) ? BundleStreamExtension.Unscramble(bytes) : bytes;
    }

    /// <summary>"force.conf" as written; an empty object when there is none.</summary>
    protected static JSONObject ForceConf() =>
        File.Exists(QvPathUtil.ForceFileListOutPath) ? JSONNode.LoadFromBinaryFile(QvPathUtil.ForceFileListOutPath).AsObject! : new JSONObject();

    protected static JSONObject ResumeRecord() =>
        File.Exists(QvPathUtil.ForceFileTmpLoadedPath) ? JSONNode.LoadFromBinaryFile(QvPathUtil.ForceFileTmpLoadedPath).AsObject! : new JSONObject();

    /// <summary>Every file under the data folder and the temporary folder's test folders, relative to the temporary folder.</summary>
    protected IEnumerable<string> FilesOutsideForcedFolder()
    {
        var forced = Path.GetFullPath(QvPathUtil.abforcepath);
        var config = Path.GetFullPath(QvPathUtil.GetConfigPath());
        return Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories)
            .Select(Path.GetFullPath)
            .Where(p => !p.StartsWith(forced, StringComparison.Ordinal) && !p.StartsWith(config, StringComparison.Ordinal));
    }

    protected bool EngineLogHas(string text) => EngineLogged.Any(m => m.text.Contains(text, StringComparison.Ordinal));

    public override void Dispose()
    {
        Content.Dispose();
        base.Dispose();
    }
}
