using System.Text;
using Engine;

namespace Base
{
    public partial class QvWWWLoader
    {
        bool m_usecache;
        readonly string listName = "98.98";

        /// <summary>Largest answer that is cached, in bytes.</summary>
        public long MaxCacheFileSize = 1_048_576;

        /// <summary>Cache budget: the cache holds MaxCacheDiskSize / MaxCacheFileSize entries, and one more clears it.</summary>
        public long MaxCacheDiskSize = 10_485_760;

        readonly string cachePath;
        readonly Dictionary<string, string> cacheVersionMap = new(StringComparer.Ordinal);
        // The MD5 of each cached copy as written, so that a copy damaged on disk is noticed and fetched again.
        readonly Dictionary<string, string> cacheDigestMap = new(StringComparer.Ordinal);

        // How often each key has been dropped: an answer whose key is dropped while it is delivered or written is
        // not listed afterwards. Only dropped keys have an entry.
        readonly Dictionary<string, int> cacheDrops = new(StringComparer.Ordinal);

        Task cacheWrites = Task.CompletedTask;
        int pendingCacheWrites;

        public bool UseCache
        {
            get => m_usecache;
            set
            {
                m_usecache = value;
                if (value) initCache();
            }
        }

        /// <summary>The cache folder, ending in a separator.</summary>
        internal string CachePath => cachePath;

        /// <summary>Cached files still being written.</summary>
        internal int PendingCacheWrites => pendingCacheWrites;

        internal IReadOnlyDictionary<string, string> CachedVersions => cacheVersionMap;

        /// <summary>Deletes the cache list and every file it names; files the list does not name stay.</summary>
        public void ClearCache()
        {
            initCache();
            if (cachePath.Length == 0) return;
            deleteCacheFile(listName);
            foreach (var name in cacheVersionMap.Keys)
            {
                // The list lives in the data folder and may have been edited: only plain file names are touched.
                if (IsCacheName(name)) deleteCacheFile(name);
            }
            cacheVersionMap.Clear();
            cacheDigestMap.Clear();
        }

        /// <summary>
        /// Forgets the cached copy of an address, so that the next request for it goes to the server. For a caller
        /// that finds an answer bad after the loader took it (its MD5 is not the one a file list promised): drop the
        /// copy, then ask again. Called from the completion callback of that very answer, it also keeps the answer
        /// from being stored. The copy is known by the address's cache key, its file name, so every address ending
        /// in that name loses it. The list is rewritten at once; the file is deleted after any write of it that is
        /// still under way. An address without a cache key, or a loader without a data folder, has nothing to drop.
        /// </summary>
        public void DropCache(string path)
        {
            initCache();
            var key = path == null ? null : cacheKey(path);
            if (key == null || cachePath.Length == 0) return;
            cacheDrops[key] = dropCount(key) + 1;
            cacheDigestMap.Remove(key);
            if (cacheVersionMap.Remove(key))
            {
                if (cacheVersionMap.Count == 0) deleteCacheFile(listName);
                else saveCacheList();
            }
            queueCacheWork(() => File.Delete(cachePath + key), failure =>
            {
                if (failure != null) QvDebuger.Err("QvWWWLoader cache 删除失败", key, failure.Message);
            });
        }

        int dropCount(string key) => cacheDrops.TryGetValue(key, out var n) ? n : 0;

        void deleteCacheFile(string name)
        {
            try
            {
                var f = cachePath + name;
                if (File.Exists(f)) File.Delete(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                QvDebuger.Err("QvWWWLoader cache 删除失败", name, e.Message);
            }
        }

        /// <summary>
        /// A cache key is a plain file name inside the cache folder: not empty, not "." or "..", not the list's own
        /// name, and without separators, drive colons or control characters. Other keys are never cached.
        /// </summary>
        internal bool IsCacheName(string? name) =>
            Base.Resource.QvPathUtil.IsSafeName(name) && !name!.Contains('/') && name != listName;

        /// <summary>The cache key of an address: the last path component before the query, or null when it is not a safe file name.</summary>
        internal string? cacheKey(string path)
        {
            int q = path.IndexOf('?');
            var head = q < 0 ? path : path[..q];
            var name = head[(head.LastIndexOf('/') + 1)..];
            return IsCacheName(name) ? name : null;
        }

        void initCache()
        {
            if (cachePath.Length == 0) return;
            try
            {
                if (!Directory.Exists(cachePath)) Directory.CreateDirectory(cachePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                QvDebuger.Err("QvWWWLoader cache 目录创建失败", cachePath, e.Message);
                return;
            }
            if (cacheVersionMap.Count > 0) return;
            var list = cachePath + listName;
            if (!File.Exists(list)) return;
            string text;
            try
            {
                text = File.ReadAllText(list, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                QvDebuger.Err("QvWWWLoader cache 读文件失败", listName, e.Message);
                return;
            }
            readCacheList(text);
        }

        void saveCacheList()
        {
            if (cacheVersionMap.Count == 0) return;
            try
            {
                AtomicFile.WriteAllText(cachePath + listName, writeCacheList());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                QvDebuger.Err("QvWWWLoader cache 写文件失败", e.Message);
            }
            long capacity = MaxCacheFileSize > 0 ? MaxCacheDiskSize / MaxCacheFileSize : 0;
            if (cacheVersionMap.Count > capacity) ClearCache();
        }

        /// <summary>
        /// Writes a cached copy off the main thread (a temporary file, then moved over the old copy); only once the
        /// file is in place does the list name it, so the list never points at half a file. Writes run one after
        /// another, in the order the answers arrived. <paramref name="drops"/> is the key's drop count when the
        /// answer arrived: a copy dropped since is not listed.
        /// </summary>
        void storeCache(string key, string version, byte[] data, bool www, int drops)
        {
            var digest = md5(data);
            queueCacheWork(() => AtomicFile.WriteAllBytes(cachePath + key, data), failure => cacheWritten(key, version, digest, failure, www, drops));
        }

        /// <summary>
        /// Runs file work on the pool after the cache work queued before it, and then <paramref name="done"/> with
        /// its failure on the main thread. Counted in <see cref="PendingCacheWrites"/> until done has run.
        /// </summary>
        void queueCacheWork(Action work, Action<Exception?> done)
        {
            var context = WebFetcher.CallbackContext() ?? TaskExt.MainSynchronizationContext;
            pendingCacheWrites++;
            var previous = cacheWrites;
            cacheWrites = Task.Run(async () =>
            {
                await previous.ConfigureAwait(false);
                Exception? failure = null;
                try { work(); }
                catch (Exception e) { failure = e; }
                void finish()
                {
                    pendingCacheWrites--;
                    if (instance == this) done(failure);
                }
                if (context != null) context.Post(static s => ((Action)s!)(), (Action)finish);
                else finish();
            });
        }

        void cacheWritten(string key, string version, string digest, Exception? failure, bool www, int drops)
        {
            if (failure != null)
            {
                QvDebuger.Err(www ? "QvWWWLoader 写文件失败 " : "WWWLoader 写文件失败 ", failure.Message);
                return;
            }
            if (dropCount(key) != drops) return;
            cacheVersionMap[key] = version;
            cacheDigestMap[key] = digest;
            saveCacheList();
        }

        /// <summary>
        /// Reads the list: a JSON array of {"name", "ver"} objects, each naming a cached file and the version of
        /// its copy, with "md5" of the copy as written. A list that is not such an array is dropped with an error (the
        /// next store writes a new one); entries whose name is not a plain file name are skipped.
        /// </summary>
        void readCacheList(string text)
        {
            if (!JSONNode.TryParse(text, out var root, out var why) || root is not { IsArray: true })
            {
                QvDebuger.Err("QvWWWLoader cache 列表无法读取", listName, why ?? "not a JSON array");
                return;
            }
            foreach (var entry in root.Children)
            {
                if (!entry.IsObject) continue;
                var name = entry["name"].Value;
                if (!IsCacheName(name)) continue;
                cacheVersionMap[name] = entry["ver"].Value;
                var digest = entry["md5"].Value;
                if (digest.Length == 32) cacheDigestMap[name] = digest;
            }
        }

        string writeCacheList()
        {
            var list = new JSONArray(cacheVersionMap.Count);
            foreach (var (name, version) in cacheVersionMap)
            {
                var entry = new JSONObject();
                entry["name"] = name;
                entry["ver"] = version;
                if (cacheDigestMap.TryGetValue(name, out var digest)) entry["md5"] = digest;
                list.Add(entry);
            }
            return list.ToString();
        }
    }
}
