using System.Globalization;
using Engine;

namespace Base.StartUp
{
    /// <summary>
    /// The version configuration: the document on the content server that tells a starting client which app,
    /// resource, server-list and notice versions are current, where every other document and file is fetched from,
    /// whether maintenance or a repair is due, which language to force and whether the client runs in review mode
    /// (<see cref="IsUnderMark"/>). Fetched from the local configuration's addresses; on a dead server it restarts
    /// the whole address list four times by itself before the network-error dialog.
    /// <para>
    /// The document is logged with the value of "byteCode" blanked: it is the password of the zipped tables and
    /// never reaches a log line, the console or a saved log. A document that does not parse is not logged at all.
    /// Language codes that would become folder names pass <see cref="Resource.QvPathUtil.IsSafeFolderName"/>, or are
    /// dropped with an error.
    /// </para>
    /// </summary>
    public partial class QvVersionConfig : QvBaseDownloader
    {
        /// <summary>Automatic restarts of the address list before the dialog is shown.</summary>
        public const int AutoRestarts = 4;

        static QvVersionConfig? instance;

        public static QvVersionConfig Singleton => instance ??= new QvVersionConfig();

        /// <summary>Review mode: read by the start-up and the resource system.</summary>
        public static bool IsUnderMark { get; set; }

        public int AppVersion { get; set; }
        public bool IsForceUpdateApp { get; set; }
        public bool AppStoreUpdateApp { get; set; }

        /// <summary>The text of "appStore": the web page to open when it starts with "http" (opened only through the scheme check of <c>QvGameSDK.OpenURL</c>).</summary>
        public string AppStoreConfig { get; set; } = "";
        public string BackDownloadType { get; set; } = "";
        public int BattleVersion { get; set; }
        public bool IsDebug { get; set; }
        public int LoadingBgNum { get; set; } = 5;
        public int ServerListVersion { get; set; }
        public int ForceResVersion { get; set; }
        public int ForceCheckForceVersion { get; set; }
        public int BackResVersion { get; set; }
        public int NoticeVersion { get; set; }
        public JSONNode? MarkDetail { get; set; }

        /// <summary>Run the device mark check.</summary>
        public bool doIPMarkCheck { get; set; }

        /// <summary>A language code the start-up applies as the language, or empty.</summary>
        public string ForceLanguage { get; set; } = "";

        /// <summary>Languages offered for choice ({"lan", "title"} each); null when the document has none.</summary>
        public JSONArray? MultiLanguageList { get; set; }

        /// <summary>Non-empty: the maintenance text shown with a quit button.</summary>
        public string MaintainDesc { get; set; } = "";
        public JSONObject? RepairJson { get; set; }

        /// <summary>Address format of the event marks ("evtUrl"), for the event marker.</summary>
        public string EvtUrl { get; set; } = "";

        public List<string> AppUrlList = new();
        public List<string> BackResUrlList = new();
        public List<string> ForceResUrlList = new();
        public List<string> ServerListUrlList = new();
        public List<string> NoticeUrlList = new();
        public List<string> MaintainNoticeUrlList = new();
        public List<string> LoginUrlList = new();
        public List<string> MarkUrlList = new();
        public List<string> ForceDownloadUrlList = new();
        public List<string> BackDownloadUrlList = new();

        /// <summary>Automatic restarts since the last dialog.</summary>
        public int failedTimes;

        public override void Download()
        {
            QvStartupTip.Singleton.TipProgress(ClassName, 0, 0, true);
            if (!takeDownloadUrl(out var url)) return;
            QvWWWLoader.Singleton.Download(url, onLoadCmp, onLoadUpdate, DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture), loadCache, false);
        }

        protected override void onLoadCmp(string path, bool success, byte[]? data)
        {
            base.onLoadCmp(path, success, data);
            if (!Loaded) return;
            if (!success || data == null)
            {
                allFailed();
                return;
            }
            var doc = parse(data);
            if (doc == null || !doc.HasKey("app"))
            {
                QvDebuger.Log("解析失败文件", GetType().FullName);
                QvStartupTip.Singleton.TipNoNetwork(ClassName, ReDownload, null);
                return;
            }
            apply(doc);
            mCallback?.Invoke();
        }

        /// <summary>The document as an object, logged with "byteCode" blanked; null when it is not a JSON object.</summary>
        static JSONObject? parse(byte[] data)
        {
            JSONObject? doc;
            try
            {
                doc = JSONNode.Parse(data).AsObject;
            }
            catch (JSONFormatException e)
            {
                // Not logged: text that does not parse may still hold the password.
                QvDebuger.Err("QvVersionConfig: the document does not parse (" + data.Length + " bytes)", e.Message);
                return null;
            }
            if (doc == null)
            {
                QvDebuger.Err("QvVersionConfig: the document is not a JSON object (" + data.Length + " bytes)");
                return null;
            }
            QvDebuger.Log(LoggableText(doc));
            return doc;
        }

        /// <summary>The document's text with the value of "byteCode" blanked.</summary>
        internal static string LoggableText(JSONObject doc)
        {
            if (!doc.HasKey(ByteCodeKey)) return doc.ToString();
            var shown = (JSONObject)doc.Clone();
            shown[ByteCodeKey] = "";
            return shown.ToString();
        }

        void allFailed()
        {
            QvDebuger.Err("网络错误:" + GetType().FullName);
            if (failedTimes < AutoRestarts)
            {
                failedTimes++;
                QvDebuger.Log("失败后自动从新下载>", failedTimes);
                ReDownload();
                return;
            }
            failedTimes = 0;
            QvStartupTip.Singleton.TipNoNetwork(ClassName, ReDownload, null);
        }

        internal static void ResetStatics()
        {
            instance = null;
            IsUnderMark = false;
        }
    }
}
