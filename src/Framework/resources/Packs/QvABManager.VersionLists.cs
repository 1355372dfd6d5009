using System.Globalization;
using Engine;

namespace Base.Resource
{
    /// <summary>
    /// The three version lists in the config folder, in the JSON tree's binary form: "local.conf" (key -> version of
    /// the bundle in the back folder), "server.conf" (key -> version the server offers, not yet downloaded) and
    /// "force.conf" (key -> {"ver", "md5"} of each forced file, written by the forced update). A key is the bundle's
    /// folder, "/" and its name.
    /// <para>
    /// The main thread changes its working lists and queues a change record per change; a worker applies the records
    /// to its own copies of local.conf and server.conf and writes both, each through a temporary file moved into
    /// place, so a crash leaves every list readable. While downloads run the lists are handed to the worker at most
    /// once per <see cref="saveCoolTime"/>; pending records are handed over at once when the app pauses and written
    /// before it quits. A failed write deletes both files (every back bundle is then downloaded again) and appends a
    /// block to local.conf + "_errLog". Records queued before <see cref="Reset"/> are dropped.
    /// </para>
    /// </summary>
    public partial class QvABManager
    {
        public const int ChangeServerOffer = 1, ChangeDownloaded = 2;

        public JSONObject jsonLocal = new(), jsonServer = new(), jsonForce = new();
        public JSONObject jsonLocalSave = new(), jsonServerSave = new();

        /// <summary>Change records not yet handed to the worker: {"name": key, "type": 1 or 2, "ver": version}.</summary>
        public JSONArray jsonChange = new();

        public readonly string localPath, serverPath;

        /// <summary>Ticks (100 ns, on the engine's real-time clock) of the last hand-off to the worker; <see cref="NeverSaved"/> before the first.</summary>
        public long lastSaveTime = NeverSaved;

        public const long NeverSaved = long.MinValue;

        /// <summary>The least time between two hand-offs while downloads run: 30 s in ticks.</summary>
        public long saveCoolTime = 300_000_000;

        readonly QvThreadHandler thHandler;
        readonly object wirteLock = new();

        // Bumped by Reset under the lock: a job queued before it carries an older number and is dropped.
        int generation;

        /// <summary>Writes one list file; the default moves a temporary file into place.</summary>
        internal Action<string, byte[]> writeList = (path, bytes) => AtomicFile.WriteAllBytes(path, bytes);

        sealed record SaveJob(int Generation, JSONArray Changes);

        QvABManager()
        {
            thHandler = new QvThreadHandler(100);
            QvABDownLoader.Singleton.OnWriteComplete = RemoveServerToLocal;
            localPath = QvPathUtil.BackLocalConfigPath;
            serverPath = QvPathUtil.BackServerConfigPath;
            if (EngineApp.Current is { } app)
            {
                app.PauseChanged += paused =>
                {
                    if (paused && jsonChange.Count > 0) SaveVersionToDisk();
                };
                app.ShuttingDown += FlushBeforeQuit;
            }
        }

        /// <summary>Empties every list and reads them again (after the start-up cleared the folders for a new app package); jobs queued before are dropped.</summary>
        public void Reset()
        {
            lock (wirteLock)
            {
                generation++;
                jsonLocalSave = new JSONObject();
                jsonServerSave = new JSONObject();
            }
            jsonLocal = new JSONObject();
            jsonServer = new JSONObject();
            jsonForce = new JSONObject();
            jsonChange = new JSONArray();
            LoadVersionConf();
        }

        void LoadVersionConf()
        {
            var (local, localSave) = ReadList(localPath);
            var (server, serverSave) = ReadList(serverPath);
            jsonLocal = local ?? new JSONObject();
            jsonServer = server ?? new JSONObject();
            lock (wirteLock)
            {
                jsonLocalSave = localSave ?? new JSONObject();
                jsonServerSave = serverSave ?? new JSONObject();
            }
            jsonForce = ReadList(QvPathUtil.ForceFileListOutPath).main ?? new JSONObject();
            ReadBuildInIndex();
        }

        /// <summary>A list file read twice into independent trees (the main thread's and the worker's); nulls when it is absent, unreadable or no object.</summary>
        static (JSONObject? main, JSONObject? save) ReadList(string path)
        {
            if (!File.Exists(path)) return (null, null);
            try
            {
                var bytes = File.ReadAllBytes(path);
                var main = JSONNode.FromBinary(bytes).AsObject;
                return main == null ? (null, null) : (main, JSONNode.FromBinary(bytes).AsObject);
            }
            catch (Exception e) when (e is JSONFormatException or IOException or UnauthorizedAccessException)
            {
                QvDebuger.Err(e.Message, e.StackTrace);
                return (null, null);
            }
        }

        /// <summary>Reads force.conf again after a forced update; the list stays as it is when the file is absent or unreadable.</summary>
        public void UpdateForceFile()
        {
            var path = QvPathUtil.ForceFileListOutPath;
            if (!File.Exists(path)) return;
            try
            {
                jsonForce = JSONNode.LoadFromBinaryFile(path).AsObject ?? new JSONObject();
            }
            catch (Exception e) when (e is JSONFormatException or IOException or UnauthorizedAccessException)
            {
                QvDebuger.Err(e.Message, e.StackTrace);
            }
        }

        /// <summary>The MD5 a forced or built-in bundle must have: force.conf's, else the pack index's; null when neither lists it.</summary>
        public string? GetForceFileMD5(string withFolderResName)
        {
            if (string.IsNullOrEmpty(withFolderResName)) return null;
            var name = withFolderResName.Contains('.') ? withFolderResName : withFolderResName + QvPathUtil.abSuffix;
            if (jsonForce[name] is JSONObject entry) return entry["md5"].Value;
            return GetBuildInMD5(name);
        }

        static string KeyOf(string resName, string folder) => string.IsNullOrEmpty(folder) ? resName : folder + "/" + resName;

        /// <summary>
        /// The key a list holds for a name: the name itself, else its lower-case form, else either with ".9" when it
        /// has no "."; null when none is there. File lists and download reports may spell a name differently.
        /// </summary>
        static string? FindKey(JSONObject list, string name)
        {
            if (string.IsNullOrEmpty(name)) return null;
            if (list.HasKey(name)) return name;
            var lower = name.ToLowerInvariant();
            if (lower != name && list.HasKey(lower)) return lower;
            if (name.Contains('.')) return null;
            if (list.HasKey(name + QvPathUtil.abSuffix)) return name + QvPathUtil.abSuffix;
            return lower != name && list.HasKey(lower + QvPathUtil.abSuffix) ? lower + QvPathUtil.abSuffix : null;
        }

        static int VersionIn(JSONObject list, string key) => FindKey(list, key) is { } k ? list[k].AsInt : -1;

        /// <summary>Records the version the server offers for a bundle (the key is used as given); saved with the next hand-off.</summary>
        public void SetServerVersion(string resName, string folder, int version)
        {
            var key = KeyOf(resName, folder);
            jsonServer[key] = version;
            jsonChange.Add(Change(key, ChangeServerOffer, version));
        }

        /// <summary>The version in the back folder, -1 when none; with <paramref name="includeObb"/> the expansion file's when that is higher.</summary>
        public int GetLocalVersion(string resName, string folder, bool includeObb)
        {
            var key = KeyOf(resName, folder);
            int local = VersionIn(jsonLocal, key);
            if (includeObb) local = Math.Max(local, QvObbManager.Singleton.GetVersion(key));
            return local;
        }

        /// <summary>The version the server offers and that is not yet downloaded, -1 when none.</summary>
        public int GetServerVersion(string resName, string folder) => VersionIn(jsonServer, KeyOf(resName, folder));

        /// <summary>A bundle was downloaded and written: its entry moves from the server list to the local list; then the save rule runs.</summary>
        public void RemoveServerToLocal(string withFolderName)
        {
            if (FindKey(jsonServer, withFolderName) is { } key)
            {
                var ver = jsonServer[key].AsInt;
                jsonLocal[key] = ver;
                jsonServer.Remove(key);
                jsonChange.Add(Change(key, ChangeDownloaded, ver));
            }
            SaveToLocalJson();
        }

        static JSONObject Change(string key, int type, int ver) => new() { ["name"] = key, ["type"] = type, ["ver"] = ver };

        static long NowTicks => (long)(GameClock.RealtimeSinceStartupAsDouble * TimeSpan.TicksPerSecond);

        /// <summary>While the downloader is busy, hands the records over at most once per cool time; once it is idle, at once.</summary>
        void SaveToLocalJson()
        {
            long now = NowTicks;
            if (!QvABDownLoader.Singleton.IsFree && lastSaveTime != NeverSaved && now - lastSaveTime <= saveCoolTime) return;
            lastSaveTime = now;
            HandOff();
        }

        /// <summary>Hands every pending record to the worker now.</summary>
        public void SaveVersionToDisk() => HandOff();

        void HandOff()
        {
            if (jsonChange.Count == 0) return;
            var changes = jsonChange;
            jsonChange = new JSONArray();
            if (!thHandler.IsRunning) thHandler.Start(600000);
            thHandler.PushHandler(threadSave, new SaveJob(generation, changes));
        }

        /// <summary>Before the worker threads stop at quit: the pending records are written, and the worker finishes its queue on this thread.</summary>
        void FlushBeforeQuit()
        {
            var changes = jsonChange;
            jsonChange = new JSONArray();
            var job = new SaveJob(generation, changes);
            if (thHandler.IsRunning)
            {
                if (changes.Count > 0) thHandler.PushHandler(threadSave, job);
                thHandler.Stop();
            }
            else if (changes.Count > 0) threadSave(job);
        }

        /// <summary>The worker's job: apply the records to the save copies and write both lists.</summary>
        void threadSave(object? arg)
        {
            if (arg is not SaveJob job) return;
            lock (wirteLock)
            {
                if (job.Generation != generation) return;
                foreach (var c in job.Changes)
                {
                    var name = c["name"].Value;
                    switch (c["type"].AsInt)
                    {
                        case ChangeServerOffer:
                            jsonServerSave[name] = c["ver"].AsInt;
                            break;
                        case ChangeDownloaded:
                            jsonServerSave.Remove(name);
                            jsonLocalSave[name] = c["ver"].AsInt;
                            break;
                    }
                }
                try
                {
                    writeList(localPath, jsonLocalSave.ToBinary());
                    writeList(serverPath, jsonServerSave.ToBinary());
                }
                catch (Exception e)
                {
                    WriteFailed(e);
                }
            }
        }

        /// <summary>Both lists go, so the next start downloads the back bundles again; the failure is appended to the error log.</summary>
        void WriteFailed(Exception e)
        {
            foreach (var p in new[] { localPath, serverPath })
            {
                try
                {
                    if (File.Exists(p)) File.Delete(p);
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            try
            {
                var log = localPath + "_errLog";
                var block = string.Format(CultureInfo.CurrentCulture, "时间:{0}\nab列表写入失败，已删除重新下载\nMessage:{1}\nStackTrace:{2}\n\n", DateTime.Now, e.Message, e.StackTrace);
                // An append-only log: each failure adds its block at the end.
                using var fs = new FileStream(log, FileMode.Append, FileAccess.Write, FileShare.Read);
                fs.Write(System.Text.Encoding.UTF8.GetBytes(block));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
