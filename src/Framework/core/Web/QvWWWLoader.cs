using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Base
{
    /// <summary>
    /// The process-wide web loader. Requests for one address are merged into one transfer; waiting addresses queue
    /// with a front lane for urgent ones; up to <see cref="MaxCorNum"/> worker routines on <see cref="QvRoutineManager"/>
    /// run the transfers and poll them every 0.1 s of game time (sooner once a transfer has ended, so its end is
    /// taken in the first frame that sees it); a transfer that receives nothing for
    /// <see cref="TimeOut"/> seconds of game time is cancelled and fails. Small answers can be kept in a version cache
    /// in the data folder's "98" folder. Main thread only; results arrive in callbacks.
    /// </summary>
    public partial class QvWWWLoader
    {
        static QvWWWLoader? instance;

        /// <summary>New requests use the engine's own web request instead of <see cref="QvWWWNet"/>.</summary>
        public static bool useWWW;

        int nowCorNum;

        /// <summary>Most worker routines (and so transfers) at a time.</summary>
        public int MaxCorNum = 20;

        /// <summary>Seconds of game time a transfer may go without receiving anything.</summary>
        public float TimeOut = 5;

        readonly Dictionary<string, loadInfo> loadingMap = new(StringComparer.Ordinal);
        readonly LinkedList<string> loadingList = new();
        readonly WaitSeconds waitPointOneSecond = new(0.1f);
        QvRoutineManager? workerHost;

        QvWWWLoader()
        {
            // An engine without a data folder writes nothing to disk: the cache then stays empty and off.
            cachePath = DataFolder.Path.Length == 0 ? "" : Path.Combine(DataFolder.Path, "98") + Path.DirectorySeparatorChar;
        }

        public static QvWWWLoader Singleton => instance ??= new QvWWWLoader();

        internal int WorkerCount => nowCorNum;

        internal int WaitingCount => loadingList.Count;

        internal bool IsLoading(string path) => loadingMap.ContainsKey(path);

        /// <summary>
        /// Queues a download of <paramref name="path"/>. <paramref name="callback"/> gets (address, success, data; no
        /// data on failure) once; <paramref name="onUpdate"/> gets (address, progress 0 to 1, 0) as it goes. The
        /// version selects the cached copy and is added to the address as a query; <paramref name="priority"/> puts
        /// the address ahead of every waiting one. A request for an address already loading joins that transfer.
        /// </summary>
        public void Download(string path, Action<string, bool, byte[]?>? callback, Action<string, float, ulong>? onUpdate, string version = "",
            bool fromCache = false, bool priority = false)
        {
            path ??= "";
            version ??= "";
            initCache();
            if (loadingMap.TryGetValue(path, out var running))
            {
                if (callback != null) running.cmpCb.Add(callback);
                if (onUpdate != null) running.updateCb.Add(onUpdate);
                if (running.version != version) QvDebuger.Err("已经有不同同版本号的www在加载了", running.version);
                return;
            }
            var info = new loadInfo { version = version, useCache = fromCache, use3w = useWWW };
            if (callback != null) info.cmpCb.Add(callback);
            if (onUpdate != null) info.updateCb.Add(onUpdate);
            loadingMap[path] = info;
            if (priority) loadingList.AddFirst(path);
            else loadingList.AddLast(path);
            startWorkers();
        }

        /// <summary>Downloads bytes for the game logic module: the data on success, null on failure.</summary>
        public void DownLoad(string path, Action<byte[]?>? callback, string version)
        {
            if (callback == null) return;
            Download(path, (_, ok, data) => callback(ok ? data : null), null, version, false, false);
        }

        /// <summary>Downloads text for the game logic module: the UTF-8 text on success, null on failure.</summary>
        public void DownLoad(string path, Action<string?>? callback, string version)
        {
            if (callback == null) return;
            Download(path, (_, ok, data) => callback(ok && data != null ? Encoding.UTF8.GetString(data) : null), null, version, false, false);
        }

        /// <summary>The address with its version as a query: after "?", or after "&amp;" when the address already has a query.</summary>
        internal static string withVersion(string path, string version)
        {
            if (version.Length == 0) return path;
            return path + (path.Contains('?') ? "&" : "?") + version;
        }

        void startWorkers()
        {
            var host = QvRoutineManager.Singleton;
            if (workerHost != host || host == null || !host.IsAlive)
            {
                // Workers live on the routine manager; when it has gone, so have they, and the requests they had
                // taken go back to the front of the queue for the new manager's workers.
                if (workerHost != null && !workerHost.IsAlive) adoptOrphans();
                workerHost = host is { IsAlive: true } ? host : null;
            }
            while (nowCorNum < MaxCorNum && nowCorNum < loadingMap.Count && loadingList.Count > 0)
            {
                int before = nowCorNum;
                long id = workerHost?.startRoutine(loadQueue()) ?? -1;
                if (id >= 0 && nowCorNum > before) continue;
                if (nowCorNum > 0) return;
                failAll("QvWWWLoader: no running QvRoutineManager to download with");
                return;
            }
        }

        void adoptOrphans()
        {
            nowCorNum = 0;
            var waiting = new HashSet<string>(loadingList, StringComparer.Ordinal);
            foreach (var path in loadingMap.Keys)
                if (!waiting.Contains(path)) loadingList.AddFirst(path);
        }

        void failAll(string why)
        {
            var all = loadingMap.ToArray();
            loadingMap.Clear();
            loadingList.Clear();
            foreach (var (path, info) in all)
            {
                QvDebuger.Err(why, path);
                callCmp(info, path, false, null);
            }
        }

        IEnumerator loadQueue()
        {
            nowCorNum++;
            float idle = 0;
            while (true)
            {
                if (loadingList.Count == 0)
                {
                    idle += GameClock.DeltaTime;
                    if (idle >= 30)
                    {
                        nowCorNum--;
                        yield break;
                    }
                    yield return null;
                    continue;
                }
                idle = 0;
                var path = loadingList.First!.Value;
                loadingList.RemoveFirst();
                yield return loadUrl(path);
                yield return null;
            }
        }

        IEnumerator loadUrl(string path)
        {
            bool www = loadingMap.TryGetValue(path, out var info) && info.use3w;
            return www ? loadwww(path) : loadnet(path);
        }

        IEnumerator loadnet(string path) => load(path, false);

        IEnumerator loadwww(string path) => load(path, true);

        static IRequest newRequest(string address, bool www) => www ? new EngineRequest(address) : new NetRequest(address);

        IEnumerator load(string path, bool www)
        {
            QvDebuger.Log((www ? "www下载：" : "wwwnet下载：") + path);
            if (!loadingMap.TryGetValue(path, out var info)) yield break;

            bool cacheable = m_usecache && info.useCache && cachePath.Length > 0;
            string? key = cacheable ? cacheKey(path) : null;
            bool fromCache = false;
            string? digest = null;
            IRequest req;
            if (key != null && cacheVersionMap.TryGetValue(key, out var cachedVersion) && cachedVersion == info.version && File.Exists(cachePath + key))
            {
                fromCache = true;
                var local = new Uri(cachePath + key).AbsoluteUri;
                cacheDigestMap.TryGetValue(key, out digest);
                QvDebuger.Log("从缓存读取 ", local);
                req = newRequest(local, www);
            }
            else if (isWebAddress(path))
            {
                req = newRequest(withVersion(path, info.version), www);
            }
            else
            {
                // Addresses come from configuration and downloaded documents: they may name the web, never this
                // machine's files. The refusal comes a frame later, like every other end, never inside Download.
                yield return null;
                loadingMap.Remove(path);
                QvDebuger.Err("QvWWWLoader: not an http or https address\n" + path);
                callCmp(info, path, false, null);
                yield break;
            }

            yield return pollWait(req);
            float lastProgress = 0;
            long lastReceived = 0;
            double stallSince = GameClock.TimeAsDouble;
            while (true)
            {
                float progress = req.progress;
                long received = req.received;
                if (!sameProgress(progress, lastProgress) || received != lastReceived)
                {
                    lastProgress = progress;
                    lastReceived = received;
                    stallSince = GameClock.TimeAsDouble;
                }
                if (!req.isDone && GameClock.TimeAsDouble - stallSince > TimeOut)
                {
                    QvDebuger.Err("自定义超时>", TimeOut, path);
                    loadingMap.Remove(path);
                    req.Cancel();
                    callCmp(info, path, false, null);
                    yield break;
                }
                callUpdate(info, path, progress);
                string? error = req.error;
                if (error == null && !req.isDone)
                {
                    yield return pollWait(req);
                    continue;
                }
                if (error == null && fromCache && digest != null && !string.Equals(digest, md5(req.bytes!), StringComparison.OrdinalIgnoreCase))
                    error = "the cached copy does not match its MD5";
                if (error == null)
                {
                    byte[] data = req.bytes ?? Array.Empty<byte>();
                    callUpdate(info, path, 1);
                    loadingMap.Remove(path);
                    // The stored copy is taken before the callbacks run, so one that decodes the data in place
                    // cannot change what the cache keeps.
                    byte[]? toStore = null;
                    int drops = 0;
                    if (!fromCache && m_usecache && info.useCache && cachePath.Length > 0 && data.LongLength <= MaxCacheFileSize)
                    {
                        key ??= cacheKey(path);
                        if (key != null)
                        {
                            toStore = data.ToArray();
                            drops = dropCount(key);
                        }
                    }
                    callCmp(info, path, true, data);
                    // A listener that found the answer bad has dropped it: it is not kept for the retry.
                    if (toStore != null && dropCount(key!) == drops) storeCache(key!, info.version, toStore, www, drops);
                    yield return null;
                    yield break;
                }
                if (fromCache)
                {
                    QvDebuger.Err("cache 转从服务器拉", key, error);
                    fromCache = false;
                    try
                    {
                        if (File.Exists(cachePath + key)) File.Delete(cachePath + key);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        QvDebuger.Err("QvWWWLoader cache 删除失败", key, e.Message);
                    }
                    if (!isWebAddress(path))
                    {
                        loadingMap.Remove(path);
                        QvDebuger.Err("QvWWWLoader: not an http or https address\n" + path);
                        callCmp(info, path, false, null);
                        yield break;
                    }
                    req = newRequest(withVersion(path, info.version), www);
                    lastProgress = 0;
                    lastReceived = 0;
                    stallSince = GameClock.TimeAsDouble;
                    continue;
                }
                loadingMap.Remove(path);
                QvDebuger.Err(error + "\n" + path);
                callCmp(info, path, false, null);
                yield break;
            }
        }

        /// <summary>
        /// The wait before the next poll: <see cref="waitPointOneSecond"/> of game time, or less once the transfer
        /// has ended, so its end is taken in the first frame that sees it rather than at the next tenth of a
        /// second. A running transfer is still polled once per tenth (progress and the stall clock keep their
        /// pace). The wait lasts at least one frame and never ends while game time stands still, so a completion
        /// comes in a later frame than its request and is held back while the game is paused.
        /// </summary>
        IEnumerator pollWait(IRequest req)
        {
            double since = GameClock.TimeAsDouble;
            double until = since + waitPointOneSecond.Seconds;
            do yield return null;
            while (GameClock.TimeAsDouble < until && !(req.isDone && GameClock.TimeAsDouble > since));
        }

        static bool isWebAddress(string path) =>
            Uri.TryCreate(path, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

        static bool sameProgress(float a, float b)
        {
            float tolerance = Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8);
            return Math.Abs(b - a) < tolerance;
        }

        static string md5(byte[] data) => Convert.ToHexString(MD5.HashData(data));

        // Each listener runs in its own guard: one that throws neither stops the others nor the loader.
        static void callCmp(loadInfo info, string path, bool ok, byte[]? data)
        {
            var list = info.cmpCb;
            for (int i = 0; i < list.Count; i++)
            {
                try { list[i](path, ok, data); }
                catch (Exception e) { QvDebuger.Err(e.Message, e.StackTrace); }
            }
        }

        static void callUpdate(loadInfo info, string path, float progress)
        {
            var list = info.updateCb;
            for (int i = 0; i < list.Count; i++)
            {
                try { list[i](path, progress, 0); }
                catch (Exception e) { QvDebuger.Err(e.Message, e.StackTrace); }
            }
        }

        internal static void ResetStatics()
        {
            instance = null;
            useWWW = false;
        }
    }
}
