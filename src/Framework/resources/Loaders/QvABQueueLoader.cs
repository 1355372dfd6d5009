using System.Collections;
using Engine;

namespace Base.Resource
{
    /// <summary>
    /// The queue rule the bundle loaders share: at most <see cref="maxRoutineNum"/> routines drain one waiting queue,
    /// requests for a name that is queued or loading merge into its request (raising its priority), and a Sync
    /// request takes a pending load over and completes it at once. Main thread only.
    /// </summary>
    public abstract class QvABQueueLoader
    {
        protected readonly Queue<string> toLoadList = new();
        protected readonly Dictionary<string, QvABRequest> loadingMap = new(StringComparer.Ordinal);
        protected int nowRoutineNum;
        protected int maxRoutineNum = 13;

        /// <summary>Routines running now.</summary>
        public int NowRoutineNum => nowRoutineNum;

        /// <summary>Names waiting for a routine.</summary>
        public int WaitingCount => toLoadList.Count;

        /// <summary>The pending request of a name (by the loader's key), or null.</summary>
        public QvABRequest? GetRequest(string key) => loadingMap.TryGetValue(key, out var r) ? r : null;

        /// <summary>The key of a name in <see cref="loadingMap"/>.</summary>
        protected virtual string RequestKey(string resName) => resName;

        /// <summary>Whether a request goes straight to the synchronous path.</summary>
        protected virtual bool GoesSync(string resName, ResPriority priority) => priority == ResPriority.Sync;

        /// <summary>Starts the engine's asynchronous load; null when the loader has no source for the name. May throw: the caller logs it.</summary>
        protected abstract BundleOpenOperation? StartAsyncLoad(string resName);

        /// <summary>Loads synchronously; null when there is no bundle. May throw: the caller logs it.</summary>
        protected abstract Bundle? OpenSync(string resName);

        /// <summary>The error text for a completed request that nobody waits for.</summary>
        protected abstract string NoCallbackError { get; }

        /// <summary>Runs before every request, for loaders that must read their tables first.</summary>
        protected virtual void BeforeRequest() { }

        public void LoadBundleAsync(string resName, Action<string, Bundle?>? onCmp, ResPriority priority)
        {
            BeforeRequest();
            if (GoesSync(resName, priority))
            {
                LoadBundle(resName, onCmp);
                return;
            }
            var key = RequestKey(resName);
            if (loadingMap.TryGetValue(key, out var pending))
            {
                pending.callBack = Merge(pending, onCmp, resName);
                if (priority > pending.priority) pending.priority = priority;
                return;
            }
            toLoadList.Enqueue(resName);
            loadingMap[key] = new QvABRequest { priority = priority, callBack = onCmp, resName = resName };
            if (nowRoutineNum < maxRoutineNum && nowRoutineNum < toLoadList.Count)
            {
                var rm = QvRoutineManager.Singleton;
                if (rm == null || rm.startRoutine(loadLimited()) < 0)
                {
                    // Without the routine service nothing would ever drain the queue: serve the request now.
                    QvDebuger.Err(GetType().Name + ": no routine service, loading synchronously", resName);
                    LoadBundle(resName, null);
                }
            }
        }

        /// <summary>Synchronous load with callback: takes a pending request over, so every merged callback runs once, now.</summary>
        public void LoadBundle(string resName, Action<string, Bundle?>? onCmp)
        {
            BeforeRequest();
            var key = RequestKey(resName);
            var callbacks = onCmp;
            var calledAs = resName;
            Bundle? bundle = null;
            if (loadingMap.TryGetValue(key, out var pending))
            {
                callbacks = Merge(pending, onCmp, resName);
                calledAs = pending.resName;
                if (pending.request != null) bundle = pending.request.Bundle;
                pending.completed = true;
                loadingMap.Remove(key);
            }
            bundle ??= SafeOpenSync(resName);
            Invoke(callbacks, calledAs, bundle);
        }

        /// <summary>
        /// The request's callbacks with <paramref name="cb"/> moved to the end (held once). The list is called with
        /// the request's own name; a caller who spelled the member otherwise ("a" for "a.9") is given its spelling.
        /// </summary>
        static Action<string, Bundle?>? Merge(QvABRequest pending, Action<string, Bundle?>? cb, string askedAs)
        {
            var list = pending.callBack;
            if (cb == null) return list;
            if (list != null)
            {
                var held = list.GetInvocationList();
                for (int i = held.Length - 1; i >= 0; i--)
                    if (held[i].Target is AskedAs earlier && earlier.callback == cb)
                    {
                        list = (Action<string, Bundle?>?)Delegate.Remove(list, held[i]);
                        break;
                    }
                list = (Action<string, Bundle?>?)Delegate.Remove(list, cb);
            }
            var entry = askedAs == pending.resName ? cb : new AskedAs(cb, askedAs).Invoke;
            return (Action<string, Bundle?>?)Delegate.Combine(list, entry);
        }

        /// <summary>A callback that receives the name its caller asked with, whatever name the request goes by.</summary>
        sealed class AskedAs(Action<string, Bundle?> callback, string name)
        {
            public readonly Action<string, Bundle?> callback = callback;

            public void Invoke(string _, Bundle? bundle) => callback(name, bundle);
        }

        protected Bundle? SafeOpenSync(string resName)
        {
            try { return OpenSync(resName); }
            catch (Exception e)
            {
                QvDebuger.Err(e.Message, e.StackTrace);
                return null;
            }
        }

        static void Invoke(Action<string, Bundle?>? callbacks, string resName, Bundle? bundle)
        {
            if (callbacks == null) return;
            try { callbacks(resName, bundle); }
            catch (Exception e) { QvDebuger.Err(e.Message, e.StackTrace); }
        }

        IEnumerator loadLimited()
        {
            nowRoutineNum++;
            try
            {
                while (toLoadList.Count > 0) yield return loadStep(toLoadList.Dequeue());
            }
            finally
            {
                nowRoutineNum--;
            }
        }

        IEnumerator loadStep(string resName)
        {
            var key = RequestKey(resName);
            if (!loadingMap.TryGetValue(key, out var req)) yield break;
            // A name taken over while it waited stays in the queue; queued again, it has two entries for one request,
            // and the second must not open the bundle a second time.
            if (req.request != null) yield break;
            BundleOpenOperation? op = null;
            try { op = StartAsyncLoad(resName); }
            catch (Exception e) { QvDebuger.Err(e.Message, e.StackTrace); }
            if (op != null)
            {
                op.Priority = (int)req.priority;
                req.request = op;
                if (!op.IsDone) yield return op;
            }
            if (!req.completed)
            {
                req.completed = true;
                if (req.callBack != null) Invoke(req.callBack, req.resName, op?.Bundle);
                else QvDebuger.Err(NoCallbackError + key);
            }
            if (loadingMap.TryGetValue(key, out var now) && now == req) loadingMap.Remove(key);
        }
    }
}
