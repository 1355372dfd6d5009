using Engine;

namespace Base.Resource
{
    /// <summary>
    /// Downloads back bundles: bundles the server offers in a newer version than the device holds, fetched in the
    /// background (the background list) or on demand (<see cref="QvABManager.LoadAB"/>). It keeps the file entries it
    /// knows, runs at most <see cref="MaxRoutineNum"/> download routines on the main thread, checks each download's
    /// MD5 and writes it scrambled on its own worker thread (QvABDownLoader.Writer.cs), then tells the version lists
    /// (<see cref="OnWriteComplete"/>) and the callers.
    /// <para>
    /// Each pending download keeps the folder and name of its file entry, and its callbacks are called with those,
    /// never with a name split out of the key ("en/ui/main.9" is the folder "en" and the name "ui/main.9").
    /// Entries whose folder or name would not pass the central path check are refused when they are added, and the
    /// names are percent-encoded in addresses. A transfer that receives nothing for <see cref="StallTimeOut"/>
    /// seconds of real time is cancelled and fails.
    /// </para>
    /// <para>
    /// What the callers get: success (the file is written and the version lists moved on) calls the success
    /// callbacks; a failed transfer calls the failure callbacks with null; a download that does not match its MD5
    /// is dropped, neither written nor opened, and the failure callbacks get null, because the bundle format has no
    /// check of its own and damaged bytes may well open; a verified download that could not be written calls them
    /// with the bundle opened from the verified bytes, so the content can still be used this once.
    /// </para>
    /// </summary>
    public partial class QvABDownLoader
    {
        public const int Result_Success = 1, Result_Md5_Error = 2, Result_SaveDisk_Failed = 3;

        /// <summary>The most download routines ever started; they run until <see cref="ClearAll"/>.</summary>
        public static int MaxRoutineNum = 5;

        /// <summary>The callbacks waiting for one download, with the folder and name of its file entry that they are called with.</summary>
        public class LoaderCb
        {
            public Action<string, string>? successCb;
            public Action<string, string, Bundle?>? failedCb;
            public string folder = "";
            public string resName = "";
        }

        /// <summary>The writer's result for a key: <see cref="result"/> 1, 2 or 3, and whether a routine took it.</summary>
        public class WriteInfo
        {
            public int result;
            public bool deal;

            /// <summary>The write this result belongs to; a routine takes only the result of its own write.</summary>
            internal long seq;

            /// <summary>Why the write failed, or the digest that did not match.</summary>
            internal string? detail;
        }

        static QvABDownLoader? instance;

        public static QvABDownLoader Singleton => instance ??= new QvABDownLoader();

        /// <summary>Download base addresses; only the first is used. "{0}" in it stands for the file version.</summary>
        public List<string> serverUrlList = new();

        /// <summary>The known back files by name (with suffix).</summary>
        public readonly Dictionary<string, QvFileEntry> backFileMap = new(StringComparer.Ordinal);

        /// <summary>The download queue.</summary>
        public readonly List<QvFileEntry> toLoadList = new();

        /// <summary>One entry per queued or running download, by key (folder + "/" + name, or the name alone).</summary>
        public readonly Dictionary<string, LoaderCb> loadingMap = new(StringComparer.Ordinal);

        /// <summary>Downloads handed to the writer whose result has not been taken yet.</summary>
        public readonly Dictionary<string, byte[]> writingMap = new(StringComparer.Ordinal);

        /// <summary>The writer's results by key; read and written under the writer's lock only.</summary>
        public readonly Dictionary<string, WriteInfo> wroteMap = new(StringComparer.Ordinal);

        public int nowRoutineNum;

        /// <summary>The ids of the started routines.</summary>
        public readonly List<long> corIdList = new();

        /// <summary>Called with the key after a bundle was written; the version lists move the key from the server list to the local one.</summary>
        public Action<string>? OnWriteComplete;

        /// <summary>Write on the worker thread; when false the write runs inside the routine.</summary>
        public bool WriteFileInBackThread = true;

        /// <summary>Seconds of real time a transfer may go without receiving anything before it is cancelled as failed.</summary>
        public float StallTimeOut = 20;

        bool m_downloadEnable;

        // ClearAll starts a new generation: routines and transfers of an older one end at their next step.
        int generation;

        QvRoutineManager? routineHost;

        /// <summary>Downloads are allowed; false at creation.</summary>
        public bool downloadEnable => m_downloadEnable;

        /// <summary>Nothing queued, loading or being written.</summary>
        public bool IsFree => toLoadList.Count == 0 && loadingMap.Count == 0 && writingMap.Count == 0;

        public void SetDownLoadServers(List<string>? list) => serverUrlList = list ?? new List<string>();

        /// <summary>Stores every entry under its name, replacing an older one.</summary>
        public void SetFileList(List<QvFileEntry>? fileList)
        {
            if (fileList == null) return;
            foreach (var f in fileList) AddFile(f);
        }

        /// <summary>Stores one entry under its name, replacing an older one; an entry whose folder or name is no safe relative name is refused.</summary>
        public void AddFile(QvFileEntry? file)
        {
            if (file == null) return;
            bool folderOk = string.IsNullOrEmpty(file.folder) || QvPathUtil.IsSafeFolderName(file.folder);
            if (!folderOk || !QvPathUtil.IsSafeName(file.resName))
            {
                QvDebuger.Err("QvABDownLoader: refused the file entry", Printable(file.folder), Printable(file.resName));
                return;
            }
            file.folder ??= "";
            backFileMap[file.resName] = file;
        }

        static string Printable(string? s) => s == null ? "<null>" : s.Replace("\n", "\\n").Replace("\r", "\\r").Replace("\0", "\\0");

        /// <summary>The entry of a name (with suffix); a name that starts with its entry's folder finds it too ("en/ui/main.9").</summary>
        QvFileEntry? FindEntry(string name)
        {
            if (backFileMap.TryGetValue(name, out var e)) return e;
            int slash = name.IndexOf('/');
            if (slash > 0 && backFileMap.TryGetValue(name[(slash + 1)..], out e) && string.Equals(e.folder, name[..slash], StringComparison.Ordinal)) return e;
            return null;
        }

        /// <summary>
        /// Queues one download. The callbacks get the entry's name (with ".9") and folder. Downloads that are off, or
        /// a name without entry, fail at once. A second call for a pending download joins it; an important one also
        /// moves it to the front of the queue when it is still waiting.
        /// </summary>
        public void Load(string resName, Action<string, string>? onSuccess, Action<string, string, Bundle?>? onFailed, bool important)
        {
            var name = resName ?? "";
            if (!name.EndsWith(QvPathUtil.abSuffix, StringComparison.Ordinal)) name += QvPathUtil.abSuffix;
            var entry = FindEntry(name);
            if (entry == null)
            {
                QvDebuger.Err("abdownloader列表中不包含资源", name);
                InvokeFailed(onFailed, name, "", null);
                return;
            }
            if (!m_downloadEnable)
            {
                InvokeFailed(onFailed, entry.resName, entry.folder, null);
                return;
            }
            var key = entry.Key;
            if (loadingMap.TryGetValue(key, out var pending))
            {
                pending.failedCb += onFailed;
                pending.successCb += onSuccess;
                if (important)
                {
                    // The background list queues everything unimportant; a request of the game must not wait behind it.
                    int at = toLoadList.FindIndex(e => e.Key == key);
                    if (at > 0)
                    {
                        var queued = toLoadList[at];
                        toLoadList.RemoveAt(at);
                        toLoadList.Insert(0, queued);
                    }
                }
                return;
            }
            loadingMap[key] = new LoaderCb { successCb = onSuccess, failedCb = onFailed, folder = entry.folder, resName = entry.resName };
            if (important) toLoadList.Insert(0, entry);
            else toLoadList.Add(entry);
            if (nowRoutineNumLive() < MaxRoutineNum) startDownloadRoutine();
        }

        /// <summary>
        /// Switches downloads on or off. Off: every pending failure callback is called once with a null bundle and
        /// both callbacks of each pending download are dropped; the queue stays, and once downloads are on again
        /// the routines go on with it, silently.
        /// </summary>
        public void SetDownloadEnable(bool value)
        {
            QvDebuger.Log("资源下载开关>" + (value ? "True" : "False"));
            m_downloadEnable = value;
            if (value)
            {
                while (toLoadList.Count > 0 && nowRoutineNumLive() < Math.Min(MaxRoutineNum, toLoadList.Count))
                    if (!startDownloadRoutine()) break;
                return;
            }
            // Collect first: a failure callback may queue again or clear everything.
            var pending = new List<LoaderCb>(loadingMap.Values);
            foreach (var cb in pending)
            {
                var failed = cb.failedCb;
                cb.failedCb = null;
                cb.successCb = null;
                InvokeFailed(failed, cb.resName, cb.folder, null);
            }
        }

        /// <summary>Switches downloads off (as <see cref="SetDownloadEnable"/>), empties the queue, stops every routine and cancels their transfers.</summary>
        public void ClearAll()
        {
            SetDownloadEnable(false);
            generation++;
            writingMap.Clear();
            toLoadList.Clear();
            loadingMap.Clear();
            nowRoutineNum = 0;
            if (QvRoutineManager.Singleton is { } host)
                foreach (var id in corIdList) host.stopRoutine(id);
            corIdList.Clear();
            foreach (var net in transfers) net.Cancel();
            transfers.Clear();
        }

        /// <summary>The base address: the first of <see cref="serverUrlList"/>, or "" with an error when there is none.</summary>
        protected virtual string getDownloadUrl()
        {
            if (serverUrlList.Count > 0 && serverUrlList[0] != null) return serverUrlList[0];
            QvDebuger.Err("没有找到下载地址 > ABDownloader");
            return "";
        }

        static void InvokeSuccess(Action<string, string>? callbacks, string resName, string folder)
        {
            if (callbacks == null) return;
            foreach (var d in callbacks.GetInvocationList())
            {
                try { ((Action<string, string>)d)(resName, folder); }
                catch (Exception e) { QvDebuger.Err(e.Message, e.StackTrace); }
            }
        }

        static void InvokeFailed(Action<string, string, Bundle?>? callbacks, string resName, string folder, Bundle? bundle)
        {
            if (callbacks == null) return;
            foreach (var d in callbacks.GetInvocationList())
            {
                try { ((Action<string, string, Bundle?>)d)(resName, folder, bundle); }
                catch (Exception e) { QvDebuger.Err(e.Message, e.StackTrace); }
            }
        }

        internal static void ResetStatics()
        {
            instance = null;
            MaxRoutineNum = 5;
        }
    }
}
