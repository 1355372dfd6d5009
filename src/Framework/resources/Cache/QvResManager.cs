using System.Numerics;
using Engine;

namespace Base.Resource
{
    /// <summary>
    /// The process-wide cache through which the game logic, the start-up windows, the timeline clips and the object
    /// loader obtain bundles: requests by name with priorities (this file), fetching and returning objects
    /// (QvResManager.Fetch.cs), pools of recycled scene objects (QvResManager.Pools.cs) and the release family
    /// (QvResManager.Release.cs). Main thread only; nothing is locked; nothing throws to a caller.
    /// <para>
    /// Reference counts: a request adds none; each fetch adds one to its bundle (also when it finds nothing),
    /// <see cref="ReturnObj"/> gives one back; a load task holds one on each dependency until its bundle is unloaded;
    /// each pooled object that found its bundle loaded holds one; a running asynchronous object load holds one. A
    /// count never goes below 0 (a return too many is logged), and no bundle is ever opened twice: requests for one
    /// name share one load task and one bundle load, and a bundle that arrives for a name already loaded is closed.
    /// </para>
    /// </summary>
    public partial class QvResManager
    {
        static QvResManager? instance;

        /// <summary>The manager, created on first use and kept for the process.</summary>
        public static QvResManager Singleton => instance ??= new QvResManager();

        Action? gcPolicyFunc;
        bool isPriorityUnited;
        ResPriority unitePriority = ResPriority.Async;

        /// <summary>Names requested at least once as the game logic's own; only they are released by idle time.</summary>
        internal readonly Dictionary<string, bool> logicMap = new(StringComparer.Ordinal);

        /// <summary>Names that are never released.</summary>
        internal readonly Dictionary<string, bool> constResMap = new(StringComparer.Ordinal);

        /// <summary>Every loaded bundle by name, a bundle that failed to load included.</summary>
        internal readonly Dictionary<string, QvGameAsset> loadedAssetsMap = new(StringComparer.Ordinal);

        /// <summary>The running load task of each name.</summary>
        internal readonly Dictionary<string, QvABLoadingTask> loadingTaskMap = new(StringComparer.Ordinal);

        // The entry found last: a game asks for the same names again and again, and a hit then costs no hashing.
        string? hitName;
        QvGameAsset? hitAsset;

        /// <summary>The loaded entry of a name, or null.</summary>
        QvGameAsset? Loaded(string resName)
        {
            if (hitAsset != null && (ReferenceEquals(resName, hitName) || string.Equals(resName, hitName, StringComparison.Ordinal))) return hitAsset;
            if (!loadedAssetsMap.TryGetValue(resName, out var a)) return null;
            (hitName, hitAsset) = (resName, a);
            return a;
        }

        /// <summary>Removes an entry from the loaded map (the only place that does).</summary>
        void Forget(string resName)
        {
            loadedAssetsMap.Remove(resName);
            if (resName == hitName) (hitName, hitAsset) = (null, null);
        }

        // Which name holds an open bundle: a bundle is owned by one entry only.
        readonly Dictionary<Bundle, string> bundleOwner = new(ReferenceEqualityComparer.Instance);

        /// <summary>New load tasks counted by the built-in policy since its last sweep.</summary>
        internal int tryGCNum;

        /// <summary>The count of new load tasks at which the built-in policy sweeps.</summary>
        internal int gcTriggerNum = 20;

        /// <summary>Whether a priority may be asked for: 2 to 5 (Frame, Async, Sync and the unnamed 5).</summary>
        static bool PriorityLegal(ResPriority priority) => (uint)(priority - 2) < 4;

        string[]? GetDependences(string resName) => QvResDepManager.Singleton.GetDependence(resName, false);

        /// <summary>
        /// Asks for a bundle; <paramref name="func"/> receives the name once the bundle is loaded or has failed (a
        /// failed bundle is registered empty). A loaded name is answered at once, inside this call; so are Sync loads.
        /// </summary>
        public void Request(string resName, Action<string>? func, ResPriority priority = ResPriority.Async, bool isLogicReq = true) =>
            Request(resName, func, priority, isLogicReq, true);

        void Request(string resName, Action<string>? func, ResPriority priority, bool isLogicReq, bool unite)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QvDebuger.Err("QvResManager.Request 资源名字为空");
                Call(func, resName!);
                return;
            }
            if (Loaded(resName) != null)
            {
                Call(func, resName);
                return;
            }
            if (!PriorityLegal(priority))
            {
                QvDebuger.Wrn("资源加载优先级不合法");
                priority = ResPriority.Async;
            }
            if (isLogicReq) logicMap[resName] = true;
            if (unite && isPriorityUnited) priority = unitePriority;
            if (loadingTaskMap.TryGetValue(resName, out var task))
            {
                task.AddCallback(priority, func);
                return;
            }
            RunGCPolicy();
            // A policy of the game's may itself have asked for the name.
            if (loadedAssetsMap.ContainsKey(resName))
            {
                Call(func, resName);
                return;
            }
            if (loadingTaskMap.TryGetValue(resName, out task))
            {
                task.AddCallback(priority, func);
                return;
            }
            task = new QvABLoadingTask();
            loadingTaskMap[resName] = task;
            task.Init(resName, OnABLoaded, func, CleanDependences(resName, GetDependences(resName)), priority);
        }

        /// <summary>
        /// The request a load task makes for one of its dependencies: not the game's own, and at the task's priority
        /// as it is (the task's priority was united when the task was asked for; a Sync task stays Sync).
        /// </summary>
        internal void RequestDependency(string resName, Action<string> func, ResPriority priority) => Request(resName, func, priority, false, false);

        /// <summary>
        /// A dependency list as a task follows it: no empty names, no self dependency, each name once (first place
        /// kept). The tables are cleaned when they load; this keeps the counts right whatever list comes in.
        /// </summary>
        internal static string[]? CleanDependences(string resName, string[]? deps)
        {
            if (deps == null) return null;
            bool clean = true;
            for (int i = 0; i < deps.Length && clean; i++)
            {
                var d = deps[i];
                if (string.IsNullOrEmpty(d) || d == resName) clean = false;
                for (int j = 0; j < i && clean; j++)
                    if (deps[j] == d) clean = false;
            }
            if (clean) return deps;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var list = new List<string>(deps.Length);
            foreach (var d in deps)
                if (!string.IsNullOrEmpty(d) && d != resName && seen.Add(d)) list.Add(d);
            return list.ToArray();
        }

        void RunGCPolicy()
        {
            try
            {
                if (gcPolicyFunc != null) gcPolicyFunc();
                else SimpleGCPolicy();
            }
            catch (Exception e)
            {
                QvDebuger.Err(e.Message, e.StackTrace);
            }
        }

        /// <summary>The built-in release policy: every <see cref="gcTriggerNum"/>th new load task, trim the pools to 5 and release by idle time.</summary>
        void SimpleGCPolicy()
        {
            if (++tryGCNum < gcTriggerNum) return;
            tryGCNum = 0;
            ClearCache(5);
            GCByTime(20);
        }

        /// <summary>Forces every later request to one priority (<paramref name="unite"/> true) or lets requests choose again.</summary>
        public void UnitePriority(bool unite, ResPriority priority = ResPriority.Async)
        {
            if (!PriorityLegal(priority))
            {
                QvDebuger.Wrn("资源加载优先级不合法");
                return;
            }
            isPriorityUnited = unite;
            unitePriority = priority;
        }

        /// <summary>Replaces the release policy run before each new load task; null restores the built-in one.</summary>
        public void SetGCPolicy(Action? policyFunc) => gcPolicyFunc = policyFunc;

        /// <summary>The arrival of a bundle (or null for a failed load) from its task's load.</summary>
        internal void OnABLoaded(string resName, Bundle? ab)
        {
            if (loadedAssetsMap.TryGetValue(resName, out var have))
            {
                QvDebuger.Log("==========资源加载重复了？？？？:" + resName);
                CloseUnowned(ab, have.bundle);
                return;
            }
            if (!loadingTaskMap.TryGetValue(resName, out var task))
            {
                // Only the current task's load registers a bundle: its task took the dependencies' references.
                QvDebuger.Wrn("QvResManager: " + resName + " arrived without a load task; not registered");
                CloseUnowned(ab, null);
                return;
            }
            if (ab != null && bundleOwner.TryGetValue(ab, out var owner))
            {
                QvDebuger.Err("QvResManager: " + resName + " arrived with the bundle already loaded as " + owner + "; request a bundle by one name. " + resName + " is registered empty");
                ab = null;
            }
            var asset = new QvGameAsset();
            asset.Init(resName, ab, task.dependences);
            // Arrived just now: a sweep by idle time must not take it before anyone could use it.
            asset.lastRefTime = GameClock.Time;
            asset.pool = cachePool.TryGetValue(resName, out var pool) ? pool : null;
            loadedAssetsMap[resName] = asset;
            if (ab != null) bundleOwner[ab] = resName;
            loadingTaskMap.Remove(resName);
            task.finished = true;
            CallEach(task.GetOutCallBack(), resName);
        }

        /// <summary>A bundle that arrived again (a second open of a name) is closed, unless it is the one registered or another name's.</summary>
        void CloseUnowned(Bundle? ab, Bundle? registered)
        {
            if (ab == null || ab == registered || !ab.IsLoaded || bundleOwner.ContainsKey(ab)) return;
            ab.Unload(true);
        }

        /// <summary>Whether the name is loaded (also when its load failed).</summary>
        public bool IsResLoaded(string resName) => !string.IsNullOrEmpty(resName) && loadedAssetsMap.ContainsKey(resName);

        /// <summary>Whether the bundle and, through every level, its dependencies are loaded with a bundle.</summary>
        public bool IsResCompleteLoaded(string resName)
        {
            if (string.IsNullOrEmpty(resName) || Loaded(resName) is not { IsEmpty: false } top) return false;
            if (top.dependences is not { Length: > 0 }) return true;
            var visited = new HashSet<string>(StringComparer.Ordinal);
            var stack = new Stack<string>();
            stack.Push(resName);
            visited.Add(resName);
            while (stack.Count > 0)
            {
                var name = stack.Pop();
                if (!loadedAssetsMap.TryGetValue(name, out var a) || a.IsEmpty) return false;
                // The dependencies it was loaded with: the ones its task counted.
                var deps = a.dependences;
                if (deps == null) continue;
                // Pushed in reverse, so the walk meets them in list order; a name met before is not walked again.
                for (int i = deps.Length - 1; i >= 0; i--)
                    if (visited.Add(deps[i])) stack.Push(deps[i]);
            }
            return true;
        }

        /// <summary>Loads a bundle synchronously when needed and fetches one of its objects (see <see cref="GetLoadedObj(string, string, Type?)"/>).</summary>
        public object? LoadObjSync(string resName, string depName = "", Type? type = null)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QvDebuger.Err("QvResManager.LoadObjSync 资源名字为空");
                return null;
            }
            if (loadedAssetsMap.ContainsKey(resName)) return GetLoadedObj(resName, depName, type);
            // Sync whatever priority the requests are united to: the object is wanted before this returns.
            Request(resName, null, ResPriority.Sync, true, false);
            var o = GetLoadedObj(resName, depName, type);
            if (o == null) QvDebuger.Wrn("QvResManager.LoadObjSync 没有找到资源 >> " + resName);
            return o;
        }

        public T? LoadObjSync<T>(string resName, string depName = "") where T : class => LoadObjSync(resName, depName, typeof(T)) as T;

        /// <summary>
        /// Loads a bundle synchronously when needed and places an instance of its main template at a world position
        /// and rotation; with <paramref name="preferCache"/> a pooled object is taken first. The reference the fetch
        /// adds stays also when nothing is placed.
        /// </summary>
        public SceneObject? LoadGoSync(string resName, Vector3 pos, Quaternion rot, bool preferCache = false)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QvDebuger.Err("QvResManager.LoadObjSync 资源名字为空");
                return null;
            }
            if (!loadedAssetsMap.ContainsKey(resName)) Request(resName, null, ResPriority.Sync, true, false);
            loadedAssetsMap.TryGetValue(resName, out var asset);
            if (preferCache && TakePooled(resName, asset) is { } cached)
            {
                cached.Transform.Position = pos;
                cached.Transform.Rotation = rot;
                cached.SetActive(true);
                return cached;
            }
            if (asset == null) return null;
            asset.AddRef();
            var obj = asset.GetAsset(resName, null);
            if (obj is SceneTemplateAsset template) return template.Instantiate(pos, rot);
            if (obj != null) QvDebuger.Err("请求的资源不是GameObject", resName);
            return null;
        }

        static void Call(Action<string>? func, string resName)
        {
            if (func == null) return;
            try { func(resName); }
            catch (Exception e) { QvDebuger.Err(e.Message, e.StackTrace); }
        }

        /// <summary>Each merged callback in a guard of its own, so one that throws does not keep the others from running.</summary>
        static void CallEach(Action<string>? funcs, string resName)
        {
            if (funcs == null) return;
            if (funcs.HasSingleTarget)
            {
                Call(funcs, resName);
                return;
            }
            foreach (Action<string> f in funcs.GetInvocationList()) Call(f, resName);
        }

        internal static void ResetStatics() => instance = null;
    }
}
