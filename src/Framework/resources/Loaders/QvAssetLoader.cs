using System.Collections;
using Engine;

namespace Base.Resource
{
    /// <summary>
    /// Loads single objects out of bundles that are already open, asynchronously and at most
    /// <see cref="maxRoutineNum"/> at once. Every call is an entry of its own (the game asset merges its callers);
    /// a Sync call loads at once. Each entry ends with its callback, also when the bundle is gone or its load fails.
    /// Main thread only.
    /// </summary>
    public class QvAssetLoader
    {
        /// <summary>One queued object load.</summary>
        public class AssetInfo
        {
            public string depName = "";
            public Bundle? ab;
            public Type? type;
            public ResPriority priority;
            public Action<string, Type?>? callBack;
        }

        static QvAssetLoader? instance;

        public static QvAssetLoader Singleton => instance ??= new QvAssetLoader();

        readonly Queue<AssetInfo> toLoadList = new();
        int nowRoutineNum;
        readonly int maxRoutineNum = 13;

        /// <summary>How a load step starts the engine's load; replaced by tests to make the step fail.</summary>
        internal static Func<Bundle, string, Type?, AssetLoadOperation> StartLoad = (ab, name, type) => ab.LoadAssetAsync(name, type);

        /// <summary>Routines running now.</summary>
        public int NowRoutineNum => nowRoutineNum;

        /// <summary>Entries waiting for a routine.</summary>
        public int WaitingCount => toLoadList.Count;

        /// <summary>Queues an object load; Sync loads at once.</summary>
        public void LoadAssetAsync(Bundle? ab, string depName, Type? type, Action<string, Type?>? onCmp, ResPriority priority)
        {
            if (priority == ResPriority.Sync)
            {
                LoadAsset(ab, depName, type, onCmp);
                return;
            }
            toLoadList.Enqueue(new AssetInfo { depName = depName, ab = ab, type = type, callBack = onCmp, priority = priority });
            if (nowRoutineNum < maxRoutineNum && nowRoutineNum < toLoadList.Count)
            {
                var rm = QvRoutineManager.Singleton;
                if (rm == null || rm.startRoutine(loadAssetAsyncLimited()) < 0)
                {
                    // Without the routine service nothing would ever drain the queue: serve the entries now.
                    QvDebuger.Err("QvAssetLoader: no routine service, loading synchronously", depName);
                    while (toLoadList.Count > 0)
                    {
                        var e = toLoadList.Dequeue();
                        LoadAsset(e.ab, e.depName, e.type, e.callBack);
                    }
                }
            }
        }

        /// <summary>Loads an object synchronously so that a later fetch finds it ready; nothing happens without a callback.</summary>
        public void LoadAsset(Bundle? ab, string depName, Type? type, Action<string, Type?>? onCmp)
        {
            if (onCmp == null) return;
            try
            {
                ab?.LoadAsset(depName, QvGameAsset.EngineType(type));
            }
            catch (Exception e)
            {
                QvDebuger.Err(e.Message, e.StackTrace);
            }
            Invoke(onCmp, depName, type);
        }

        IEnumerator loadAssetAsyncLimited()
        {
            nowRoutineNum++;
            try
            {
                while (toLoadList.Count > 0) yield return loadAssetAsync(toLoadList.Dequeue());
            }
            finally
            {
                nowRoutineNum--;
            }
        }

        IEnumerator loadAssetAsync(AssetInfo info)
        {
            if (info.callBack == null) yield break;
            AssetLoadOperation? op = null;
            try
            {
                if (info.ab != null)
                {
                    op = StartLoad(info.ab, info.depName, QvGameAsset.EngineType(info.type));
                    op.Priority = (int)info.priority;
                }
            }
            catch (Exception e)
            {
                QvDebuger.Err(e.Message, e.StackTrace);
                op = null;
            }
            if (op is { IsDone: false }) yield return op;
            try
            {
                _ = op?.Asset;
            }
            catch (Exception e)
            {
                QvDebuger.Err(e.Message, e.StackTrace);
            }
            Invoke(info.callBack, info.depName, info.type);
        }

        static void Invoke(Action<string, Type?> cb, string depName, Type? type)
        {
            try { cb(depName, type); }
            catch (Exception e) { QvDebuger.Err(e.Message, e.StackTrace); }
        }

        internal static void ResetStatics()
        {
            instance = null;
            StartLoad = (ab, name, type) => ab.LoadAssetAsync(name, type);
        }
    }
}
