using System.Globalization;
using Base.Resource;
using Engine;

namespace Base.StartUp
{
    public partial class QvForceFileList
    {
        /// <summary>Seconds of game time between two watchdog steps, and without progress before a failed round restarts.</summary>
        const float WatchdogPeriod = 5;

        /// <summary>Automatic restarts of the file downloads before the no-network prompt.</summary>
        const int AutoRestarts = 3;

        /// <summary>The write-error question of this round is open.</summary>
        bool writeErrorAsked;

        /// <summary>A round of file requests from the next download base, with the watchdog armed.</summary>
        protected virtual void startDownload()
        {
            writeErrorAsked = false;
            QvLaunchFlowRecord.DoEvent(FlowEvent.UpdateRes, ((int)HostDevice.Reachability).ToString(CultureInfo.InvariantCulture));
            checkTipFilesFailed();
            downloadFileList();
            forceUrlIdx++;
            if (forceUrlIdx >= downloadUrlList.Count) forceUrlIdx = 0;
        }

        /// <summary>Requests every listed file not yet written from the current base, then tries to complete.</summary>
        protected virtual void downloadFileList()
        {
            ended = false;
            string urlBase;
            if (downloadUrlList.Count == 0)
            {
                EngineLog.Log("没有找到下载地址" + ClassName);
                urlBase = "";
            }
            else urlBase = downloadUrlList[forceUrlIdx >= 0 && forceUrlIdx < downloadUrlList.Count ? forceUrlIdx : 0];

            foreach (var (key, entry) in fileMap.ToList())
            {
                if (loadedMap.ContainsKey(key)) continue;
                // The base is formatted with the version, and the key appended after: a key never takes part in
                // a format.
                var filled = formatUrl(urlBase, entry.version);
                var address = filled == null ? null : QvPathUtil.GetServerPath(filled, key);
                if (address == null)
                {
                    hasFailedFile = true;
                    continue;
                }
                filePathMap[address] = entry;
                QvWWWLoader.Singleton.Download(address, onFileLoaded, onLoadUpdate, entry.md5, false, false);
            }
            tryComplete();
        }

        /// <summary>A file's answer: checked and stored, or counted as failed for the watchdog to restart.</summary>
        protected virtual void onFileLoaded(string path, bool success, byte[]? data)
        {
            if (ended || !filePathMap.TryGetValue(path, out var entry))
            {
                QvDebuger.Wrn("ForceFileList->忽略不属于本次更新的回应", path);
                return;
            }
            var key = entry.Key;
            if (loadedMap.ContainsKey(key)) return; // another base's answer for a file already written
            if (!success || data == null)
            {
                loadingSizeMap.Remove(path);
                QvDebuger.Err("下载失败，请检查网络链接", path);
                hasFailedFile = true;
                return;
            }
            var target = QvPathUtil.GetForceABPath(key);
            if (target == null)
            {
                loadingSizeMap.Remove(path);
                hasFailedFile = true;
                return;
            }
            ForceFileStore.Begin(data, checkMD5 ? entry.md5 : null, target, result => onFileStored(path, entry, result));
        }

        void onFileStored(string path, QvFileEntry entry, StoreResult result)
        {
            if (ended || instance != this || !filePathMap.ContainsKey(path)) return;
            var key = entry.Key;
            loadingSizeMap.Remove(path);
            if (result.Digest != null)
            {
                QvDebuger.Err("文件MD5校验失败，重新下载", path, entry.md5, result.Digest);
                if (md5FailedMap.Add(path))
                {
                    // A second chance, fetched afresh: no cached copy of the bad answer may serve it.
                    QvWWWLoader.Singleton.DropCache(path);
                    QvWWWLoader.Singleton.Download(path, onFileLoaded, onLoadUpdate,
                        entry.md5 + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture), false, false);
                }
                else
                {
                    md5FailedMap.Remove(path);
                    hasFailedFile = true;
                }
                return;
            }
            if (result.WriteError != null)
            {
                QvDebuger.Err("写文件出错 ForceFileList", path, result.WriteError);
                // One question per round: a full disk fails every file of it, and one retry asks for them all.
                if (writeErrorAsked) return;
                writeErrorAsked = true;
                QvStartupTip.Singleton.TipWriteFileError(ClassName, startDownload, null);
                return;
            }
            md5FailedMap.Remove(path);
            if (!loadedMap.ContainsKey(key)) loadedSize += entry.size;
            tmpJson[key] = entry.md5;
            loadedMap[key] = true;
            lastProgressTime = GameClock.Time;
            // The last file completes the update at once; before that the check waits a moment, as the resume
            // record is kept at most every few seconds anyway.
            if (loadedMap.Count >= fileMap.Count) tryComplete();
            else later(0.5f, tryComplete);
        }

        /// <summary>Progress of one file: the bytes of every running file and of the files written, against the total.</summary>
        protected override void onLoadUpdate(string path, float progress, ulong loadedBytes)
        {
            lastProgressTime = GameClock.Time;
            long sum = 0;
            if (filePathMap.TryGetValue(path, out var entry))
            {
                loadingSizeMap[path] = (long)(entry.size * (double)progress);
                foreach (var n in loadingSizeMap.Values) sum += n;
            }
            float fraction = totalSize > 0 ? (float)((double)(sum + loadedSize) / totalSize) : 1f;
            QvStartupTip.Singleton.TipProgress(ClassName, fraction, hideLoading ? 0 : totalSize / 1024, hideLoading);
        }

        /// <summary>
        /// The watchdog, every <see cref="WatchdogPeriod"/> seconds of game time while files download: a round with
        /// a failed file restarts from the next base once nothing has moved for that long, four times, then the
        /// no-network prompt asks (and the watchdog rests until its retry).
        /// </summary>
        void checkTipFilesFailed()
        {
            var now = GameClock.Time;
            if (hasFailedFile && now - lastProgressTime > WatchdogPeriod)
            {
                hasFailedFile = false;
                lastProgressTime = now;
                if (filesFailedTimes > AutoRestarts)
                {
                    filesFailedTimes = 0;
                    QvStartupTip.Singleton.TipNoNetwork(ClassName, startDownload, null);
                    return;
                }
                filesFailedTimes++;
                QvDebuger.Wrn("失败自动重新下载>", filesFailedTimes);
                startDownload();
                return;
            }
            stopWatchdog();
            fileFailedDelayId = QvRoutineManager.Singleton?.delayedCall(WatchdogPeriod, checkTipFilesFailed) ?? -1;
        }

        void stopWatchdog()
        {
            if (fileFailedDelayId >= 0) QvRoutineManager.Singleton?.stopRoutine(fileFailedDelayId);
            fileFailedDelayId = -1;
        }

        /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time; at once without the routine service.</summary>
        static void later(float seconds, Action action)
        {
            if ((QvRoutineManager.Singleton?.delayedCall(seconds, action) ?? -1) < 0) action();
        }
    }
}
