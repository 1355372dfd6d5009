using Engine;

namespace Base.Resource
{
    /// <summary>
    /// The choice of a bundle's source (<see cref="LoadAB"/>): the code-and-table pack in review mode; for a bundle
    /// that is neither forced nor built in and that the server offers in a newer version (in a package that is no
    /// full package), the expansion file when it holds that version, else a download; otherwise the update folders
    /// when a file is there, else the built-in pack; a bundle none of them has falls back to the expansion file at
    /// the local version and then to a download.
    /// <para>
    /// Requests are grouped by the bundle they load (QvABManager.SourceGroup.cs): its name with the language folder
    /// the version lookup gives it and the ".9" suffix, so "x", "x.9" and "en/x.9" (a variant of x while the
    /// language is en) share one load and one bundle, while each callback gets the name it asked with. Every loader
    /// call of a group uses the name of its first request, so the loaders see one request, never two for one file.
    /// </para>
    /// <para>
    /// With <see cref="ResPriority.Sync"/> the callbacks run before <see cref="LoadAB"/> returns, on every road:
    /// the loaders take a pending load over, a bundle that needs a download is read from its local copy at once (the
    /// download still runs), and a bundle no source has gives null. A download that fails, or whose bytes do not match
    /// their MD5, falls back to the local copy it was to replace (update folders or built-in pack, then the expansion
    /// file at any version) before the callbacks get null.
    /// </para>
    /// </summary>
    public partial class QvABManager
    {
        /// <summary>The merged requests of every pending bundle, by the group's key.</summary>
        readonly Dictionary<string, SourceGroup> callbackMap = new(StringComparer.Ordinal);

        /// <summary>The downloads asked for by the source choice, by the group's key; one pair of callbacks each in the downloader.</summary>
        readonly Dictionary<string, DownloadWait> priMap = new(StringComparer.Ordinal);

        /// <summary>Bundles being loaded for a request (for tests and diagnostics).</summary>
        internal int PendingSourceCount => callbackMap.Count;

        /// <summary>The key of a requested name: the language folder when the name has a variant in the current language, then ".9" for a name without ".".</summary>
        internal static string SourceKey(string resName)
        {
            var lang = QvPathUtil.resLanguage;
            var name = !string.IsNullOrEmpty(lang) && QvResDepManager.Singleton.IsDefLanguage(resName) ? lang + "/" + resName : resName;
            return name.Contains('.') ? name : name + QvPathUtil.abSuffix;
        }

        /// <summary>
        /// Loads one bundle from its source and calls <paramref name="callback"/> once with the name as given and the
        /// bundle, or null when no source has it. Concurrent requests for one bundle share one load; with
        /// <see cref="ResPriority.Sync"/> the callback runs before this call returns. Main thread only.
        /// </summary>
        public void LoadAB(string resName, Action<string, Bundle?>? callback, ResPriority priority)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QvDebuger.Err("QvABManager.LoadAB: no bundle name");
                Deliver(callback, resName ?? "", null);
                return;
            }
            var abc = QvAbcManager.Singleton;
            if (abc.Contains(resName))
            {
                // The review pack serves its members itself, merged in its own queue.
                abc.LoadBundleAsync(resName, callback, priority);
                return;
            }

            var key = SourceKey(resName);
            int server = VersionIn(jsonServer, key), local = VersionIn(jsonLocal, key);
            if (server < 0 && local < 0)
            {
                server = VersionIn(jsonServer, resName);
                local = VersionIn(jsonLocal, resName);
            }
            bool needDownload = string.IsNullOrEmpty(GetForceFileMD5(key)) && server >= 0 && local < server && !Base.StartUp.QvLocalConfig.Singleton.FullPackage;

            if (!callbackMap.TryGetValue(key, out var g))
            {
                g = new SourceGroup(this, key, resName);
                callbackMap[key] = g;
            }
            if (callback != null) g.waiting.Add((resName, callback));
            bool sync = priority == ResPriority.Sync;
            if (!sync && priority > g.priority) g.priority = priority;
            if (sync) g.syncDepth++;
            try
            {
                if (g.pendingLoader != null) Issue(g, g.pendingLoader, g.pendingCallback!, g.pendingVersion, priority);
                else if (g.awaitingDownload) JoinDownload(g, resName, sync, priority);
                else if (needDownload) FromServer(g, resName, server, local, sync, priority);
                else
                {
                    g.localVersion = Math.Max(local, 0);
                    FromLocal(g, g.OnLocal, priority);
                }
            }
            finally
            {
                if (sync) g.syncDepth--;
            }
        }

        /// <summary>The server offers a newer version: the expansion file when it holds that version, else a download (Sync: the local copy now, the download too).</summary>
        void FromServer(SourceGroup g, string resName, int server, int local, bool sync, ResPriority priority)
        {
            g.localVersion = Math.Max(local, 0);
            if (QvObbManager.Singleton.GetVersion(g.key) >= server)
            {
                Issue(g, QvObbManager.Singleton, g.OnObb, server, priority);
                return;
            }
            if (sync)
            {
                QvDebuger.Err("The server resources cannot be loaded synchronously, so read them from the local first", resName);
                if (g.waiting.Count > 0) FromLocal(g, g.OnFallback, ResPriority.Sync);
            }
            QueueDownload(IsLive(g) ? g : null, g.key, g.loadName, sync ? ResPriority.Async : priority);
        }

        /// <summary>A request for a bundle whose download is under way: a Sync one reads the local copy now; others raise the download's later load.</summary>
        void JoinDownload(SourceGroup g, string resName, bool sync, ResPriority priority)
        {
            if (!sync)
            {
                if (priMap.TryGetValue(g.key, out var w) && priority > w.priority) w.priority = priority;
                return;
            }
            QvDebuger.Err("The server resources cannot be loaded synchronously, so read them from the local first", resName);
            FromLocal(g, g.OnFallback, ResPriority.Sync);
        }

        /// <summary>The update folders when a file is there, else the built-in pack.</summary>
        void FromLocal(SourceGroup g, Action<string, Bundle?> next, ResPriority priority)
        {
            QvABQueueLoader loader = QvPathUtil.IsInUpdateFolder(g.loadName) ? QvABLoader.Singleton : QvBibManager.Singleton;
            Issue(g, loader, next, 0, priority);
        }

        /// <summary>Hands the group to a loader; the loader's answer counts while this stays the group's pending step.</summary>
        static void Issue(SourceGroup g, QvABQueueLoader loader, Action<string, Bundle?> next, int version, ResPriority priority)
        {
            g.pendingLoader = loader;
            g.pendingCallback = next;
            g.pendingVersion = version;
            if (loader is QvObbManager obb) obb.LoadBundleAsync(g.loadName, version, next, priority);
            else loader.LoadBundleAsync(g.loadName, next, priority);
        }

        bool IsLive(SourceGroup g) => callbackMap.TryGetValue(g.key, out var live) && live == g;

        /// <summary>Whether a loader's answer is the one the group waits for; it then stops waiting for it.</summary>
        bool Accept(SourceGroup g, Action<string, Bundle?> step)
        {
            if (!IsLive(g) || !ReferenceEquals(g.pendingCallback, step)) return false;
            g.pendingLoader = null;
            g.pendingCallback = null;
            return true;
        }

        /// <summary>The update folders or the built-in pack answered (checkLocalABLoaded): a bundle is done; none asks the expansion file at the local version.</summary>
        internal void OnLocalLoaded(SourceGroup g, Bundle? bundle)
        {
            if (!Accept(g, g.OnLocal)) return;
            if (bundle != null)
            {
                Finish(g, bundle);
                return;
            }
            g.localTried = true;
            Issue(g, QvObbManager.Singleton, g.OnObb, g.localVersion, g.Priority);
        }

        /// <summary>The expansion file answered (onLocalABLoaded): a bundle, or a Sync request, is done; otherwise the last resort is a download.</summary>
        internal void OnObbLoaded(SourceGroup g, Bundle? bundle)
        {
            if (!Accept(g, g.OnObb)) return;
            if (bundle != null || g.syncDepth > 0 || g.waiting.Count == 0)
            {
                Finish(g, bundle);
                return;
            }
            QueueDownload(g, g.key, g.loadName, ResPriority.Async);
        }

        /// <summary>The local copy after a failed download, or for a Sync request of a bundle that is being downloaded: the expansion file at any version comes last.</summary>
        internal void OnFallbackLoaded(SourceGroup g, Bundle? bundle)
        {
            if (!Accept(g, g.OnFallback)) return;
            if (bundle != null) Finish(g, bundle);
            else Issue(g, QvObbManager.Singleton, g.OnFallbackObb, 0, g.Priority);
        }

        internal void OnFallbackObbLoaded(SourceGroup g, Bundle? bundle)
        {
            if (Accept(g, g.OnFallbackObb)) Finish(g, bundle);
        }

        /// <summary>The freshly written file opened from the back folder, or not.</summary>
        internal void OnDownloadedLoaded(SourceGroup g, Bundle? bundle)
        {
            if (Accept(g, g.OnDownloaded)) Finish(g, bundle);
        }

        /// <summary>Asks the downloader once per key; the group, when given, waits for it.</summary>
        void QueueDownload(SourceGroup? g, string key, string loadName, ResPriority priority)
        {
            if (g != null) g.awaitingDownload = true;
            if (priMap.TryGetValue(key, out var w))
            {
                if (priority > w.priority) w.priority = priority;
                return;
            }
            w = new DownloadWait(this, key, priority);
            priMap[key] = w;
            // A download that cannot start fails inside this call, and the wait is settled by then.
            QvABDownLoader.Singleton.Load(loadName, w.OnSuccess, w.OnFailed, true);
        }

        /// <summary>The download is written (onServerSuccess): the waiting requests load it from the back folder.</summary>
        internal void OnServerSuccess(DownloadWait w)
        {
            if (priMap.TryGetValue(w.key, out var cur) && cur == w) priMap.Remove(w.key);
            if (!callbackMap.TryGetValue(w.key, out var g) || !g.awaitingDownload) return;
            g.awaitingDownload = false;
            if (g.waiting.Count == 0)
            {
                Finish(g, null);
                return;
            }
            Issue(g, QvABLoader.Singleton, g.OnDownloaded, 0, w.priority);
        }

        /// <summary>
        /// The download failed (onServerFailed). A bundle opened from verified bytes that could not be written goes
        /// to the waiting requests; otherwise they get the local copy when there is one, and null when not.
        /// </summary>
        internal void OnServerFailed(DownloadWait w, Bundle? bundle)
        {
            if (priMap.TryGetValue(w.key, out var cur) && cur == w) priMap.Remove(w.key);
            if (!callbackMap.TryGetValue(w.key, out var g) || !g.awaitingDownload || g.waiting.Count == 0)
            {
                // Nobody takes the bundle the downloader opened: close it again, or no later load could open it.
                bundle?.Unload(true);
                if (g != null && g.awaitingDownload)
                {
                    g.awaitingDownload = false;
                    Finish(g, null);
                }
                return;
            }
            g.awaitingDownload = false;
            if (bundle != null) Finish(g, bundle);
            else if (g.localTried) Finish(g, null);
            else FromLocal(g, g.OnFallback, g.Priority);
        }

        /// <summary>Ends the group and calls every waiting callback with the name it asked with, each in a guard.</summary>
        void Finish(SourceGroup g, Bundle? bundle)
        {
            if (IsLive(g)) callbackMap.Remove(g.key);
            g.pendingLoader = null;
            g.pendingCallback = null;
            if (g.waiting.Count == 0)
            {
                // A request without callback: nobody would ever close the bundle, and no later load could open it.
                if (bundle != null)
                {
                    QvDebuger.Wrn("QvABManager.LoadAB: nobody waits for " + g.key + "; it is closed again");
                    bundle.Unload(true);
                }
                return;
            }
            foreach (var (name, cb) in g.waiting) Deliver(cb, name, bundle);
        }

        static void Deliver(Action<string, Bundle?>? callback, string name, Bundle? bundle)
        {
            if (callback == null) return;
            try { callback(name, bundle); }
            catch (Exception e) { QvDebuger.Err(e.Message + "\n" + e.StackTrace); }
        }
    }
}
