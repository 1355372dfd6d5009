using System.Globalization;
using Engine;

namespace Base.Resource
{
    /// <summary>
    /// Bundles stored in an expansion file next to the app package. The header is read and checked on first use,
    /// once per process; any failure leaves an empty index, so the file counts as absent. Loads open the bundles in
    /// place at their offsets (they are stored plain) and follow the loader queue rule, keyed by the bundle's name with
    /// its language folder and ".9", while the callbacks get the name the caller gave.
    /// <para>
    /// On the desktop there is no platform folder for expansion files: the manager is inert unless the app package's
    /// build settings name one, by <see cref="ExpansionFileSetting"/> (a file in the app package) or by
    /// <see cref="ExpansionFromHostSetting"/> "true" (the host's expansion-file folder, asked through the host
    /// bridge as on a device). A path set in <see cref="ObbFilePath"/> before first use wins over both.
    /// </para>
    /// </summary>
    public class QvObbManager : QvABQueueLoader
    {
        /// <summary>One index entry: the bundle's version and its offset from the start of the file.</summary>
        public class Obb
        {
            public int version;
            public int offset;
        }

        /// <summary>Build setting: the expansion file's name inside the app package.</summary>
        public const string ExpansionFileSetting = "expansionFile";

        /// <summary>Build setting: "true" to look in the host platform's expansion-file folder.</summary>
        public const string ExpansionFromHostSetting = "expansionFromHost";

        const string EnvironmentClass = "android.os.Environment";

        static QvObbManager? instance;

        public static QvObbManager Singleton => instance ??= new QvObbManager();

        bool inited;

        /// <summary>The expansion file's path once looked up; "none" when the host's external storage is not mounted.</summary>
        public string ObbFilePath { get; set; } = "";

        readonly Dictionary<string, Obb> obbMap = new(StringComparer.Ordinal);

        // The version a synchronous path must find; only set for the length of one call.
        int syncVersion;

        protected override string NoCallbackError => "ObbManager加载ab文件，没有回调：";

        protected override void BeforeRequest() => initObb();

        /// <summary>The key of a name: the language folder when it has a variant, then ".9" unless it ends so.</summary>
        static string Normalise(string resName)
        {
            if (string.IsNullOrEmpty(resName)) return "";
            var lang = QvPathUtil.resLanguage;
            var name = !string.IsNullOrEmpty(lang) && QvResDepManager.Singleton.IsDefLanguage(resName) ? lang + "/" + resName : resName;
            return name.EndsWith(QvPathUtil.abSuffix, StringComparison.Ordinal) ? name : name + QvPathUtil.abSuffix;
        }

        /// <summary>The version of the bundle in the file, -1 when absent; the caller includes the language folder.</summary>
        public int GetVersion(string withFolderResName)
        {
            initObb();
            if (string.IsNullOrEmpty(withFolderResName)) return -1;
            var key = withFolderResName.EndsWith(QvPathUtil.abSuffix, StringComparison.Ordinal) ? withFolderResName : withFolderResName + QvPathUtil.abSuffix;
            return obbMap.TryGetValue(key, out var e) ? e.version : -1;
        }

        /// <summary>Plain synchronous load of a bundle the file holds at <paramref name="version"/> or newer; null otherwise.</summary>
        public Bundle? LoadBundle(string resName, int version)
        {
            initObb();
            return Open(Normalise(resName), version);
        }

        /// <summary>Synchronous load with callback, taking over a pending request for the name.</summary>
        public void LoadBundle(string resName, int version, Action<string, Bundle?>? onCmp)
        {
            syncVersion = version;
            try { LoadBundle(resName, onCmp); }
            finally { syncVersion = 0; }
        }

        /// <summary>Queued load; a Sync request, or a file whose version is older than <paramref name="version"/>, is answered at once.</summary>
        public void LoadBundleAsync(string resName, int version, Action<string, Bundle?>? onCmp, ResPriority priority)
        {
            syncVersion = version;
            try { LoadBundleAsync(resName, onCmp, priority); }
            finally { syncVersion = 0; }
        }

        protected override string RequestKey(string resName) => Normalise(resName);

        protected override bool GoesSync(string resName, ResPriority priority) =>
            priority == ResPriority.Sync || GetVersion(Normalise(resName)) < syncVersion;

        protected override BundleOpenOperation? StartAsyncLoad(string resName) =>
            obbMap.TryGetValue(Normalise(resName), out var e) ? Bundle.LoadFromFileAsync(ObbFilePath, (ulong)e.offset) : null;

        protected override Bundle? OpenSync(string resName) => Open(Normalise(resName), syncVersion);

        Bundle? Open(string key, int version)
        {
            if (!obbMap.TryGetValue(key, out var e) || e.version < version) return null;
            try { return Bundle.LoadFromFile(ObbFilePath, (ulong)e.offset); }
            catch (Exception ex)
            {
                QvDebuger.Err(ex.Message, ex.StackTrace);
                return null;
            }
        }

        void initObb()
        {
            if (inited) return;
            inited = true;
            try
            {
                var path = getObbPath();
                if (string.IsNullOrEmpty(path)) return;
                QvDebuger.Wrn("obbFilePath:" + path);
                if (!File.Exists(path))
                {
                    QvDebuger.Err("obb file not exist");
                    return;
                }
                ObbHeader header;
                long fileLength;
                using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete))
                {
                    fileLength = fs.Length;
                    header = ObbFile.ReadHeader(fs, AppPackage.GetBuildSetting(ObbFile.CheckSetting, ObbFile.DefaultCheck));
                }
                if (!header.Valid)
                {
                    QvDebuger.Err(header.Error);
                    return;
                }
                foreach (var e in header.Entries)
                {
                    if (e.Offset < header.Length || e.Offset >= fileLength)
                    {
                        QvDebuger.Wrn("obb entry " + e.Name + " at offset " + e.Offset + " lies outside the file's bundles and is skipped");
                        continue;
                    }
                    obbMap[e.Name] = new Obb { version = e.Version, offset = e.Offset };
                }
            }
            catch (Exception e)
            {
                QvDebuger.Err(e.Message, e.StackTrace);
                obbMap.Clear();
            }
        }

        /// <summary>The expansion file's path; empty when none is configured (the manager is then inert).</summary>
        string getObbPath()
        {
            if (!string.IsNullOrEmpty(ObbFilePath)) return ObbFilePath;
            var configured = AppPackage.GetBuildSetting(ExpansionFileSetting);
            if (configured.Length > 0)
            {
                var p = AppPackage.PathOf(configured);
                if (p == null)
                {
                    QvDebuger.Err("QvObbManager: refused expansion file name", configured);
                    return "";
                }
                return ObbFilePath = p;
            }
            if (!string.Equals(AppPackage.GetBuildSetting(ExpansionFromHostSetting), "true", StringComparison.OrdinalIgnoreCase)) return "";
            return ObbFilePath = HostObbPath();
        }

        /// <summary>The host's expansion-file folder: "{storage}/Android/obb/{package}/main.{versionCode}.{package}.obb"; "none" when storage is not mounted.</summary>
        static string HostObbPath()
        {
            var state = HostBridge.CallStatic<string>(EnvironmentClass, "getExternalStorageState");
            if (state != "mounted")
            {
                QvDebuger.Err("obb getExternalStorageState>", state);
                return "none";
            }
            var activity = HostBridge.GetStaticField<HostObject>(HostBridge.PlayerClass, HostBridge.CurrentActivityField);
            var package = HostBridge.Call<string>(activity, "getPackageName") ?? "";
            if (!QvPathUtil.IsSafeName(package) || package.Contains('/')) throw new InvalidDataException("the host's package name is no folder name: " + package);
            var manager = HostBridge.Call<HostObject>(activity, "getPackageManager");
            var info = HostBridge.Call<HostObject>(manager, "getPackageInfo", package, 0);
            int versionCode = HostBridge.GetField<int>(info, "versionCode");
            var storage = HostBridge.CallStatic<HostObject>(EnvironmentClass, "getExternalStorageDirectory");
            var root = HostBridge.Call<string>(storage, "getPath");
            var folder = string.Format(CultureInfo.InvariantCulture, "{0}/Android/obb/{1}", root, package);
            return string.Format(CultureInfo.InvariantCulture, "{0}/main.{1}.{2}.obb", folder, versionCode, package);
        }

        internal static void ResetStatics() => instance = null;
    }
}
