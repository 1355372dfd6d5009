using System.Globalization;
using Base.Resource;
using Engine;

namespace Base.StartUp
{
    /// <summary>
    /// The forced resource update, the last download step of the start-up: it fetches the forced file list of the
    /// current forced-resource version, works out which listed files the device lacks, downloads them from a
    /// rotating set of download bases, checks each by MD5 (one fresh second request when the check fails), stores
    /// bundles scrambled and every other file as it came, keeps a resume record ("tmpLoaded.conf") so an
    /// interrupted update fetches no finished file again, and at the end registers the files with the forced-file
    /// registry and the forced version list ("force.conf").
    /// <para>
    /// The list comes from a server, so every key is checked before it becomes a path: a key that is not a safe
    /// relative name, or whose path would leave the forced folder, is logged and skipped; so is an entry without a
    /// "res", or without a 32-digit upper-case hexadecimal "md5" while MD5 checking is on. A key is appended to a
    /// download base after the base is formatted with the version, never formatted itself. A key without "." is
    /// the bundle of that name with ".9" (the path rules add it), and it is fetched, stored and registered so.
    /// </para>
    /// <para>
    /// Bodies are checked and written off the main thread (the results come back to it): a body is read, never
    /// changed; every file goes to a temporary file that replaces the target whole, so a crash leaves the old copy
    /// or the new one at the final path. Answers that arrive after the end, or for an address this update did not
    /// ask for, are ignored.
    /// </para>
    /// </summary>
    public partial class QvForceFileList : QvBaseDownloader
    {
        /// <summary>The persisted setting holding the resource language of the last check.</summary>
        public const string Updated_Language_Key = "Force_File_Language_Key";

        static QvForceFileList? instance;

        /// <summary>The instance, created on first use; an update that completes drops it, so the next use is fresh.</summary>
        public static QvForceFileList Singleton => instance ??= new QvForceFileList();

        /// <summary>The version configuration's "forceCheckForce": a forced version that is always checked.</summary>
        public int ForceCheckVersion;

        /// <summary>Check every downloaded file against the list's MD5 (for the game logic module to switch).</summary>
        public bool checkMD5 = true;

        /// <summary>Show no sizes in the loading window's progress (for the game logic module to switch).</summary>
        public bool hideLoading;

        /// <summary>Download bases of the files, each with the "{0}" slot of the file version.</summary>
        public List<string> downloadUrlList = new();

        /// <summary>Index in <see cref="downloadUrlList"/> of the base the next round uses.</summary>
        int forceUrlIdx;

        readonly string tmpLoadedPath;

        /// <summary>Key -> {"ver", "md5"} of every listed file this update covers.</summary>
        JSONObject newJson = new();

        /// <summary>The resume record: key -> MD5 of each file already written.</summary>
        JSONObject tmpJson = new();

        /// <summary>The forced version list as loaded.</summary>
        JSONObject jsonForceUpdated = new();

        /// <summary>The "files" of the last list; null until a list was read.</summary>
        JSONArray? fileArr;

        readonly Dictionary<string, QvFileEntry> fileMap = new(StringComparer.Ordinal);
        readonly Dictionary<string, QvFileEntry> filePathMap = new(StringComparer.Ordinal);
        readonly Dictionary<string, bool> loadedMap = new(StringComparer.Ordinal);
        readonly Dictionary<string, long> loadingSizeMap = new(StringComparer.Ordinal);
        readonly HashSet<string> md5FailedMap = new(StringComparer.Ordinal);

        /// <summary>Bytes to download and bytes written; 64-bit, as listed sizes are outside input.</summary>
        long totalSize, loadedSize;

        int failedTimes, filesFailedTimes;
        bool hasFailedFile;
        float lastProgressTime, lastWirteTime;
        long fileFailedDelayId = -1;
        bool ended;

        /// <summary>Files of this list that an interrupted run had already written.</summary>
        int resumedCount;

        QvForceFileList()
        {
            tmpLoadedPath = QvPathUtil.ForceFileTmpLoadedPath;
        }

        /// <summary>
        /// Starts the check; <paramref name="callback"/> runs when the update is complete or not needed. The list is
        /// fetched when a forced version is set and it is newer than <paramref name="localVersion"/>, the resource
        /// language changed since the last check, or it is the version configuration's always-checked version.
        /// </summary>
        public void CheckUpdate(int localVersion, Action? callback)
        {
            QvDebuger.Log("startUp " + ClassName);
            mCallback = callback;
            urlIdx = 0;
            loadCache = false;
            removeOrphans();

            var language = QvPathUtil.resLanguage;
            bool languageChanged = Settings.GetString(Updated_Language_Key, language) != language;
            Settings.SetString(Updated_Language_Key, language);
            Settings.Save();

            if (mVersion > 0 && (localVersion < mVersion || languageChanged || mVersion == ForceCheckVersion))
            {
                QvLaunchFlowRecord.DoEvent(FlowEvent.CheckResUpdateResult, "1");
                Download();
            }
            else
            {
                QvLaunchFlowRecord.DoEvent(FlowEvent.CheckResUpdateResult, "0");
                callback?.Invoke();
            }
        }

        /// <summary>Replaces the download bases.</summary>
        public void SetDownloadUrl(List<string>? list) => downloadUrlList = list ?? new List<string>();

        /// <summary>Requests the list: the current list address with the forced version as its query.</summary>
        public override void Download()
        {
            if (!takeDownloadUrl(out var url)) return;
            var address = QvWWWLoader.withVersion(url, mVersion.ToString(CultureInfo.InvariantCulture));
            QvWWWLoader.Singleton.Download(address, onLoadCmp, null, "", false, false);
        }

        /// <summary>The list address filled with {0} the channel id, {1} the configuration tag and {2} the forced version.</summary>
        protected override string? getDownloadUrl() =>
            formatUrl(getOrgUrl(), QvChannelManager.curChannel, QvLocalConfig.Singleton.ConfigTag, mVersion);

        /// <summary>The list arrived, or every list address failed.</summary>
        protected override void onLoadCmp(string path, bool success, byte[]? data)
        {
            forceUrlIdx = 0;
            base.onLoadCmp(path, success, data);
            if (!Loaded) return;

            ended = false;
            totalSize = 0;
            loadedSize = 0;
            resumedCount = 0;
            fileMap.Clear();
            loadedMap.Clear();
            filePathMap.Clear();
            loadingSizeMap.Clear();

            if (!success || data == null)
            {
                QvDebuger.Err("下载失败，请检查网络链接 null", path);
                if (failedTimes <= 3)
                {
                    failedTimes++;
                    QvDebuger.Log("失败后自动从新下载>", failedTimes);
                    ReDownload();
                }
                else
                {
                    failedTimes = 0;
                    QvStartupTip.Singleton.TipNoNetwork(ClassName, ReDownload, null);
                }
                return;
            }

            newJson = new JSONObject();
            jsonForceUpdated = readRecord(QvPathUtil.ForceFileListOutPath, jsonForceUpdated, false);
            tmpJson = readRecord(tmpLoadedPath, tmpJson, true);
            QvDebuger.Log("ForceFileList->准备开始下载热更资源");

            var files = parseList(data);
            if (files == null)
            {
                QvDebuger.Err("下载失败，请检查网络链接 json 解析失败", path);
                QvStartupTip.Singleton.TipNoNetwork(ClassName, ReDownload, null);
                return;
            }
            fileArr = files;
            foreach (var element in files.Children) readEntry(element);

            if (fileMap.Count == 0)
            {
                if (resumedCount > 0)
                {
                    // Everything was written by an interrupted run that ended before it registered the files.
                    QvDebuger.Log("ForceFileList->续传的文件已全部写完，登记", resumedCount);
                    tryComplete();
                    return;
                }
                QvDebuger.Log("ForceFileList->没有热更新内容");
                // Every listed file is on the device: a resume record left over describes nothing to fetch.
                deleteResumeFile();
                mCallback?.Invoke();
                return;
            }

            if (HostDevice.Reachability == NetworkReach.CarrierData)
            {
                var doc = JSONNode.Parse(data);
                QvStartupTip.Singleton.TipForceResUpdate(doc["title"].Value, doc["tip"].Value, totalSize / 1024, startDownload);
            }
            else startDownload();
        }

        /// <summary>The "files" array of a list document; null when the document is not an object with one.</summary>
        static JSONArray? parseList(byte[] data)
        {
            try
            {
                var files = JSONNode.Parse(data).AsObject?["files"];
                return files is { IsArray: true } ? files.AsArray : null;
            }
            catch (JSONFormatException e)
            {
                QvDebuger.Err("ForceFileList: the list does not parse", e.Message);
                return null;
            }
        }

        /// <summary>One listed file: skipped (with the reason logged where it is a fault) or added to the files to download.</summary>
        void readEntry(JSONNode element)
        {
            if (!element.IsObject)
            {
                QvDebuger.Err("ForceFileList->列表项不是对象，跳过", element.ToString());
                return;
            }
            if (listedKey(element["res"].Value) is not { } listed) return;
            var (folder, name) = listed;
            if (folder.Length > 0 && folder != QvPathUtil.resLanguage)
            {
                QvDebuger.Log("ForceFileList->语言不同不下载！", element["res"].Value);
                return;
            }
            var key = folder.Length == 0 ? name : folder + "/" + name;
            var md5 = element["md5"].Value;
            if (checkMD5 && !isMd5(md5))
            {
                QvDebuger.Err("ForceFileList->文件没有有效的MD5，跳过", key, md5);
                return;
            }
            int ver = element["ver"].AsInt;
            int packaged = QvLocalConfig.Singleton.PacakgeForceResVersion;
            if (packaged >= ver)
            {
                QvDebuger.Log("ForceFileList->本地版本大于更新版本不下载！", packaged, ver);
                return;
            }
            // The first entry of a key decides: a later one is logged and left out, so what is registered at the
            // end is the entry whose file was downloaded (or kept).
            if (newJson.HasKey(key))
            {
                QvDebuger.Err("致命错误，检测到重复的强更资源", key);
                return;
            }
            newJson[key] = new JSONObject { ["ver"] = ver, ["md5"] = md5 };

            if (deviceHas(key, md5)) return;
            if (tmpJson[key] is { IsLeaf: true } written && written.Value == md5 && storedFileExists(key))
            {
                resumedCount++;
                return;
            }
            fileMap[key] = new QvFileEntry
            {
                folder = folder,
                resName = name,
                md5 = md5,
                version = ver,
                priority = element["level"].AsInt,
                size = Math.Max(0, element["size"].AsInt),
            };
            totalSize += fileMap[key].size;
        }

        /// <summary>
        /// The device has the file: the forced version list records that MD5 and its stored file is there, or the
        /// app package's pack holds the bundle with that MD5. A registered file that has gone is fetched again.
        /// </summary>
        bool deviceHas(string key, string md5)
        {
            var ab = QvABManager.Singleton;
            if (md5 != ab.GetForceFileMD5(key)) return false;
            return ab.jsonForce.HasKey(key) ? storedFileExists(key) : true;
        }

        static bool storedFileExists(string key) => QvPathUtil.GetForceABPath(key) is { } p && File.Exists(p);

        /// <summary>
        /// A listed key split into its language folder (empty for none) and name, the name with ".9" when it holds no
        /// "."; null, logged, when the key is empty, not a safe relative name, or its file would lie outside the
        /// forced folder.
        /// </summary>
        static (string folder, string name)? listedKey(string res)
        {
            if (string.IsNullOrEmpty(res))
            {
                QvDebuger.Err("ForceFileList->列表项没有res，跳过");
                return null;
            }
            if (!QvPathUtil.IsSafeName(res))
            {
                QvDebuger.Err("ForceFileList->不安全的文件名，跳过", printable(res));
                return null;
            }
            int slash = res.IndexOf('/', 1);
            string folder = slash > 0 ? res[..slash] : "", name = slash > 0 ? res[(slash + 1)..] : res;
            if (!name.Contains('.')) name += QvPathUtil.abSuffix;
            var key = folder.Length == 0 ? name : folder + "/" + name;
            if (!insideForcedFolder(key))
            {
                QvDebuger.Err("ForceFileList->文件路径不在强更目录内，跳过", printable(res));
                return null;
            }
            return (folder, name);
        }

        /// <summary>The stored file of a key lies inside the forced folder (below it, not the folder itself).</summary>
        static bool insideForcedFolder(string key)
        {
            if (QvPathUtil.GetForceABPath(key) is not { } path) return false;
            try
            {
                var root = Path.GetFullPath(QvPathUtil.abforcepath);
                if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
                var full = Path.GetFullPath(path);
                return full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return false;
            }
        }

        static bool isMd5(string text)
        {
            if (text.Length != 32) return false;
            foreach (var c in text)
                if (!char.IsAsciiDigit(c) && c is not (>= 'A' and <= 'F')) return false;
            return true;
        }

        /// <summary>A listed key as a log shows it: control characters replaced, at most 200 characters.</summary>
        static string printable(string text)
        {
            var shown = new string(text.Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());
            return text.Length > 200 ? shown + "..." : shown;
        }

        /// <summary>
        /// One entry per listed file of <paramref name="language"/> (keys language + "/" + name), for the
        /// per-language downloads; null while no list has been read. The MD5 is not filled in; keys that are no safe
        /// names are left out.
        /// </summary>
        public List<QvFileEntry>? GetToDownloadLanguageFileList(string language)
        {
            if (fileArr == null) return null;
            var list = new List<QvFileEntry>();
            foreach (var element in fileArr.Children)
            {
                var res = element["res"].Value;
                int slash = res.Length > 1 ? res.IndexOf('/', 1) : -1;
                if (slash <= 0 || res[..slash] != language) continue;
                if (!QvPathUtil.IsSafeName(res))
                {
                    QvDebuger.Err("ForceFileList->不安全的文件名，跳过", printable(res));
                    continue;
                }
                list.Add(new QvFileEntry
                {
                    folder = language,
                    resName = res[(slash + 1)..],
                    version = element["ver"].AsInt,
                    priority = element["level"].AsInt,
                    size = Math.Max(0, element["size"].AsInt),
                });
            }
            return list;
        }

        /// <summary>Deletes what writers killed in the middle of a write left in the forced and config folders.</summary>
        static void removeOrphans()
        {
            int n = AtomicFile.RemoveOrphans(QvPathUtil.abforcepath, true) + AtomicFile.RemoveOrphans(QvPathUtil.GetConfigPath(), false);
            if (n > 0) QvDebuger.Log("ForceFileList->删除了中断写入留下的临时文件", n);
        }

        internal static void ResetStatics() => instance = null;
    }
}
