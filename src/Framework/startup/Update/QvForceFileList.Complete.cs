using Base.Resource;
using Engine;

namespace Base.StartUp
{
    public partial class QvForceFileList
    {
        /// <summary>
        /// While files are missing: saves the resume record, at most once per 5 s of game time. Once every file is
        /// written: registers them with the forced-file registry and the forced version list, deletes the resume
        /// record, drops the instance and runs the callback.
        /// </summary>
        protected virtual void tryComplete()
        {
            if (ended) return;
            Action? callback;
            try
            {
                if (loadedMap.Count < fileMap.Count)
                {
                    var now = GameClock.Time;
                    if (now - lastWirteTime > WatchdogPeriod)
                    {
                        lastWirteTime = now;
                        // Written whole through a temporary file: the old record stays until the new one replaces it.
                        tmpJson.SaveToBinaryFile(tmpLoadedPath);
                    }
                    return;
                }

                var registry = QvForceManager.Singleton;
                foreach (var (key, entry) in newJson)
                {
                    try
                    {
                        registry.AddUpdateFile(key, entry["ver"].AsInt);
                        jsonForceUpdated[key] = entry;
                    }
                    catch (Exception e)
                    {
                        QvDebuger.Err(e.Message, e.StackTrace);
                    }
                }
                registry.UpdateEnd();
                jsonForceUpdated.SaveToBinaryFile(QvPathUtil.ForceFileListOutPath);
                QvABManager.Singleton.UpdateForceFile();
                deleteResumeFile();
                callback = mCallback;
                dispose();
                ended = true;
                stopWatchdog();
            }
            catch (Exception e)
            {
                QvDebuger.Err(e.Message);
                QvStartupTip.Singleton.TipForRestartGame("force file update end error", null);
                return;
            }
            // Outside the guard: a failure of the next step is that step's own, not the end of this update.
            callback?.Invoke();
        }

        /// <summary>Forgets this update's lists and drops the single instance, so the next use starts afresh.</summary>
        void dispose()
        {
            forceUrlIdx = 0;
            newJson = new JSONObject();
            tmpJson = new JSONObject();
            jsonForceUpdated = new JSONObject();
            fileMap.Clear();
            loadedMap.Clear();
            if (instance == this) instance = null;
        }

        void deleteResumeFile()
        {
            try
            {
                if (File.Exists(tmpLoadedPath)) File.Delete(tmpLoadedPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                QvDebuger.Err("ForceFileList->删除续传记录失败", e.Message);
            }
        }

        /// <summary>
        /// A record file in the JSON tree's binary form: its object when it exists, an empty object when it holds
        /// anything else, <paramref name="held"/> when there is no file. A file that cannot be read is logged and
        /// read as empty; a resume record (<paramref name="deleteWhenUnreadable"/>) is then deleted.
        /// </summary>
        static JSONObject readRecord(string path, JSONObject held, bool deleteWhenUnreadable)
        {
            if (!File.Exists(path)) return held;
            string? fault;
            try
            {
                if (JSONNode.LoadFromBinaryFile(path).AsObject is { } record) return record;
                fault = "holds no object";
            }
            catch (Exception e) when (e is JSONFormatException or IOException or UnauthorizedAccessException)
            {
                fault = e.Message;
            }
            QvDebuger.Err("ForceFileList->记录文件无法读取，按空记录处理", Path.GetFileName(path), fault);
            if (deleteWhenUnreadable)
            {
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    QvDebuger.Err("ForceFileList->删除续传记录失败", e.Message);
                }
            }
            return new JSONObject();
        }
    }
}
