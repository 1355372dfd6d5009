using Engine;

namespace Base.Resource
{
    /// <summary>
    /// One load in progress: requests the bundle's dependencies first (each counted and referenced once), then hands
    /// the bundle to <see cref="QvABManager.LoadAB"/>. A raised priority requests everything again at the new
    /// priority. The task asks for its bundle only while it is the current task for its name, and at most once per
    /// priority it reaches, so answers that come late or twice never start a second load.
    /// </summary>
    public class QvABLoadingTask
    {
        /// <summary>The bundle to load.</summary>
        public string resName = "";

        /// <summary>The highest priority asked for so far.</summary>
        public ResPriority priority;

        /// <summary>The bundles to load first (no repeats, no self dependency), or null.</summary>
        public string[]? dependences;

        Action<string>? outCallBack;
        Action<string, Bundle?>? resCallBack;
        // Which dependencies have answered, by their place in the list.
        bool[]? loadedDepMap;
        int depCount, loadedDepNum;

        // The highest priority the bundle was asked for with; 0 before the first call.
        ResPriority loadABPriority;

        // The dependencies' answers as one delegate, made once.
        Action<string>? onDep;

        public void Init(string res, Action<string, Bundle?> onResLoaded, Action<string>? outCb, string[]? deps, ResPriority priority)
        {
            resName = res;
            resCallBack = onResLoaded;
            outCallBack = outCb;
            dependences = deps;
            this.priority = priority;
            loadedDepNum = 0;
            loadedDepMap = deps is { Length: > 0 } ? new bool[deps.Length] : null;
            Setup();
        }

        /// <summary>Adds a requester (a callback given twice is called twice); a higher priority requests everything again at it.</summary>
        public void AddCallback(ResPriority priority, Action<string>? callback)
        {
            if (callback != null) outCallBack += callback;
            if (priority <= this.priority) return;
            this.priority = priority;
            Setup();
        }

        /// <summary>The merged callbacks of every requester.</summary>
        public Action<string>? GetOutCallBack() => outCallBack;

        /// <summary>Whether every dependency has answered.</summary>
        public bool DependenciesCounted => loadedDepNum >= depCount;

        // Set when the manager takes the task out of its map (its bundle arrived): only then does another task of the
        // name become possible, so "not finished" is "the current task of its name".
        internal bool finished;

        bool IsCurrent => !finished;

        void Setup()
        {
            if (dependences is { Length: > 0 } deps)
            {
                depCount = deps.Length;
                onDep ??= OnDepResLoaded;
                var at = priority;
                foreach (var d in deps)
                {
                    // An answer may have completed the task inside this loop (a Sync load): the rest is not needed.
                    if (!IsCurrent || at != priority) return;
                    QvResManager.Singleton.RequestDependency(d, onDep, priority);
                }
            }
            else
            {
                depCount = 0;
                LoadSelf();
            }
        }

        void OnDepResLoaded(string res)
        {
            // A task whose bundle has arrived counts nothing more: its counts are the asset's now.
            if (!IsCurrent) return;
            int at = dependences == null ? -1 : Array.IndexOf(dependences, res);
            if (at >= 0 && !loadedDepMap![at])
            {
                loadedDepMap[at] = true;
                loadedDepNum++;
                QvResManager.Singleton.AddRef(res);
            }
            if (loadedDepNum >= depCount) LoadSelf();
        }

        void LoadSelf()
        {
            if (!IsCurrent || priority <= loadABPriority) return;
            loadABPriority = priority;
            QvABManager.Singleton.LoadAB(resName, resCallBack, priority);
        }
    }
}
