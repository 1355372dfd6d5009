using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace Base.SDK
{
    /// <summary>
    /// The system's single entry to the native game SDK: each operation calls one static method of one of the SDK's
    /// host classes, almost always with the current activity first, and returns what the host returns. A few
    /// operations need no SDK (network type, quitting, opening an address, an HTTP POST).
    /// <para>
    /// With a host platform present the SDK calls are not guarded: an error of the host side reaches the caller
    /// (only <see cref="InitLocalNotify"/> catches). Off-device, where there is no host platform at all, each SDK
    /// call is skipped with a warning and gives its type's default, so the client boots in tools and tests.
    /// </para>
    /// </summary>
    public class QvGameSDK
    {
        public const string GlobalClass = "com.vuxa.gamesdk.Global";
        public const string DownloaderClass = "com.vuxa.gamesdk.Downloader";
        public const string NotifyClass = "com.vuxa.gamesdk.Notify";

        /// <summary>Free space below this, in the unit of the SDK's answer, counts as a low disk.</summary>
        public const long LowDiskLimit = 3145728;

        public static readonly TimeSpan DefaultPostTimeout = TimeSpan.FromSeconds(30);

        static QvGameSDK? singleton;

        /// <summary>Time-out of <see cref="PostUrl"/>; read when its client is made (the first call).</summary>
        internal static TimeSpan PostTimeout = DefaultPostTimeout;

        HostClass? downloader;
        HttpClient? httpClient;
        string cacheCountryCode = "";

        public static QvGameSDK Singleton => singleton ??= new QvGameSDK();

        static HostObject? Activity => QvAndroidBrigde.Singleton.GetCurrentActivity(true);

        static HostClass Global() => new(GlobalClass);

        static HostClass Notify() => new(NotifyClass);

        HostClass Downloader() => downloader ??= new HostClass(DownloaderClass);

        /// <summary>False off-device; the SDK call named is then skipped.</summary>
        static bool OnDevice(string call)
        {
            if (HostBridge.IsAvailable) return true;
            QvDebuger.Wrn("QvGameSDK: no native SDK on this device, skipped", call);
            return false;
        }

        public void FullNotchScreen()
        {
            if (OnDevice("FullNotchScreen")) Global().CallStatic("FullNotchScreen", Activity);
        }

        /// <summary>The size of the file at the address, as the SDK's downloader tells it.</summary>
        public int GetURLFileSize(string url) =>
            OnDevice("GetURLFileSize") ? Downloader().CallStatic<int>("GetURLFileSize", url) : 0;

        /// <summary>Downloads the file to <paramref name="savePath"/>; progress and the end arrive as messages to <paramref name="gameObjName"/>.<paramref name="func"/>.</summary>
        public void DownloadAndSaveApp(string url, string savePath, string gameObjName, string func)
        {
            if (OnDevice("Download")) Downloader().CallStatic("Download", Activity, url, savePath, gameObjName, func);
        }

        public void InstallApp(string path)
        {
            if (OnDevice("InstallApp")) Global().CallStatic("InstallApp", Activity, path);
        }

        /// <summary>True when the store page could be opened.</summary>
        public bool JumpToAppStore() => OnDevice("JumpToAppStore") && Global().CallStatic<bool>("JumpToAppStore", Activity);

        public bool IsDiskLowMemory() =>
            OnDevice("GetAvailbaleMemory") && Global().CallStatic<long>("GetAvailbaleMemory", Activity) < LowDiskLimit;

        /// <summary>The country code; with <paramref name="cacheFirst"/> a code fetched before is returned without asking again.</summary>
        public string GetCountryCode(bool cacheFirst)
        {
            if (cacheFirst && !string.IsNullOrEmpty(cacheCountryCode)) return cacheCountryCode;
            if (!OnDevice("getCountry")) return cacheCountryCode;
            cacheCountryCode = Global().CallStatic<string>("getCountry", Activity) ?? "";
            return cacheCountryCode;
        }

        public string GetMetaValue(string key, string type) =>
            OnDevice("GetMetaValue") ? Global().CallStatic<string>("GetMetaValue", Activity, key, type) ?? "" : "";

        public string GetStringValue(string key, string type) =>
            OnDevice("GetStringValue") ? Global().CallStatic<string>("GetStringValue", Activity, key, type) ?? "" : "";

        public bool JoinQQGroup(string key) => OnDevice("JoinQQGroup") && Global().CallStatic<bool>("JoinQQGroup", Activity, key);

        /// <summary>Opens the app's review page; the SDK knows the app itself, so <paramref name="appId"/> is not passed on.</summary>
        public void GoCommentApp(string appId)
        {
            if (OnDevice("GoComment")) Global().CallStatic("GoComment", Activity);
        }

        public bool SetClipBoard(string text) => OnDevice("SetClipBoardText") && Global().CallStatic<bool>("SetClipBoardText", Activity, text);

        public void InitLocalNotify(string content)
        {
            if (!OnDevice("Notify.Init")) return;
            try
            {
                Notify().CallStatic("Init", Activity, content);
            }
            catch (Exception e)
            {
                QvDebuger.Err(e.Message, e.StackTrace);
            }
        }

        public void QuitGame()
        {
            QvDebuger.Log("QvGameSDK.QuitGame");
            EngineApp.Current?.Quit();
        }

        /// <summary>Opens the address with the system; only absolute http and https addresses are opened.</summary>
        public static void OpenURL(string url) => HostDevice.OpenURL(url);

        /// <summary>1 on a local-area (Wi-Fi) connection, 2 on a carrier's data connection, 0 without a connection.</summary>
        public int GetNetworkType() => HostDevice.Reachability switch
        {
            NetworkReach.LocalArea => 1,
            NetworkReach.CarrierData => 2,
            _ => 0,
        };

        public bool IsWifi() => GetNetworkType() == 1;

        /// <summary>
        /// POSTs <paramref name="content"/> as UTF-8 with the content type given and gives the response body as text.
        /// A failure fails the task: no connection, a status outside 2xx, or the time-out (30 seconds).
        /// </summary>
        public async Task<string> PostUrl(string url, string content, string contentType)
        {
            var client = httpClient ??= new HttpClient { Timeout = PostTimeout };
            using var body = new StringContent(content ?? "", Encoding.UTF8);
            var type = MediaTypeHeaderValue.Parse(contentType);
            type.CharSet = "utf-8"; // the body is always UTF-8, whatever the caller's type said
            body.Headers.ContentType = type;
            using var res = await client.PostAsync(url, body).ConfigureAwait(false);
            res.EnsureSuccessStatusCode();
            return await res.Content.ReadAsStringAsync().ConfigureAwait(false);
        }

        /// <summary>Step marker of the start-up milestones; a hook with no required effect.</summary>
        public static void CalculateNormalizeString(int type) { }

        internal static void ResetStatics()
        {
            singleton?.httpClient?.Dispose();
            singleton = null;
            PostTimeout = DefaultPostTimeout;
        }
    }
}
