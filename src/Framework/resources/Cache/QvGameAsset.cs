using System.Runtime.InteropServices;
using Engine;

namespace Base.Resource
{
    /// <summary>
    /// One loaded bundle of <see cref="QvResManager"/>: its reference count, the objects fetched from it and the
    /// asynchronous object loads that run on it. A bundle that failed to load is an empty game asset. The count
    /// never goes below 0, and the asset is not unloaded while it is referenced or an object load is running.
    /// </summary>
    public class QvGameAsset
    {
        /// <summary>Called with the template's root the first time a scene template is fetched from a bundle (set by the game logic).</summary>
        public static Action<SceneObject>? TemplateLoadedHandler;

        public string resName = "";

        /// <summary>The reference count; never below 0.</summary>
        public int refNum;

        /// <summary>Engine time (scaled seconds) when a reference was last added, or when the bundle arrived.</summary>
        public float lastRefTime;

        /// <summary>The dependencies, each holding one reference from this bundle's load task.</summary>
        public string[]? dependences;

        public Bundle? bundle;

        /// <summary>Asset names loaded from the bundle: true once fetched, false when loaded asynchronously and not fetched since.</summary>
        internal Dictionary<string, bool> loadedObjMap => objMap ??= new(StringComparer.Ordinal);

        /// <summary>Per asset name, the callbacks of the asynchronous loads that are waiting for it.</summary>
        internal Dictionary<string, List<Action<string, string, Type?>?>> callMap => calls ??= new(StringComparer.Ordinal);

        // Made when first needed: most bundles never have an object loaded asynchronously.
        Dictionary<string, bool>? objMap;
        Dictionary<string, List<Action<string, string, Type?>?>>? calls;

        /// <summary>The pool of scene objects of this name, when there is one (saves a lookup on every fetch).</summary>
        internal Stack<QvResManager.PooledObject>? pool;

        // Asynchronous object loads running now; each holds one reference.
        int pendingLoads;

        // The last object fetched, kept so a repeated fetch of it costs no lookups.
        string? lastName;
        Type? lastType;
        Asset? lastAsset;

        Action<string, Type?>? onLoaded;

        public bool IsEmpty => bundle == null;

        /// <summary>Asynchronous object loads running now.</summary>
        public int PendingLoads => pendingLoads;

        public void Init(string res, Bundle? ab, string[]? deps)
        {
            resName = res;
            bundle = ab;
            dependences = deps;
        }

        public void AddRef()
        {
            refNum++;
            lastRefTime = GameClock.Time;
        }

        /// <summary>Gives one reference back; a return too many is logged and the count stays at 0.</summary>
        public void RemoveRef()
        {
            if (refNum > 0)
            {
                refNum--;
                return;
            }
            QvDebuger.Wrn("QvGameAsset: a reference of " + resName + " was returned more often than taken; the count stays 0");
        }

        /// <summary>The type a bundle holds for a requested type: a scene object comes from a scene template.</summary>
        internal static Type? EngineType(Type? type) => type == typeof(SceneObject) ? typeof(SceneTemplateAsset) : type;

        /// <summary>An object of the bundle by name (any type for null), or null (logged when the bundle lacks it).</summary>
        public Asset? GetAsset(string depName, Type? type)
        {
            if (bundle == null) return null;
            if (lastAsset != null && type == lastType && string.Equals(depName, lastName, StringComparison.Ordinal) && lastAsset.IsAlive) return lastAsset;
            ref bool fetched = ref CollectionsMarshal.GetValueRefOrAddDefault(loadedObjMap, depName, out _);
            bool first = !fetched;
            fetched = true;
            var asset = bundle.LoadAsset(depName, EngineType(type));
            if (asset == null)
            {
                if (type != null) QvDebuger.Err(resName + " 中不存在资源：" + depName + " >> 类型：" + type.Name);
                else QvDebuger.Err(resName + " 中不存在资源：" + depName);
                lastAsset = null;
                return null;
            }
            if (first && asset is SceneTemplateAsset t && TemplateLoadedHandler != null && t.Root is { } root)
            {
                try { TemplateLoadedHandler(root); }
                catch (Exception e) { QvDebuger.Err(e.Message, e.StackTrace); }
            }
            (lastName, lastType, lastAsset) = (depName, type, asset);
            return asset;
        }

        /// <summary>
        /// Loads one object asynchronously, holding one reference while it runs; the callback receives (bundle name,
        /// object name, type) once it is ready, at once when it was loaded before or the bundle is empty.
        /// </summary>
        public void LoadAsset(string depName, Type? type, Action<string, string, Type?>? callBack, ResPriority priority)
        {
            if (bundle != null && (objMap == null || !objMap.ContainsKey(depName)))
            {
                if (!callMap.TryGetValue(depName, out var list)) callMap[depName] = list = new();
                list.Add(callBack);
                AddRef();
                pendingLoads++;
                onLoaded ??= OnAssetLoaded;
                QvAssetLoader.Singleton.LoadAssetAsync(bundle, depName, type, onLoaded, priority);
                return;
            }
            Call(callBack, resName, depName, type);
        }

        void OnAssetLoaded(string depName, Type? type)
        {
            if (pendingLoads > 0) pendingLoads--;
            RemoveRef();
            if (bundle == null) return;
            // Loaded, not fetched: the next fetch still counts as the first for the template handler.
            loadedObjMap[depName] = false;
            if (depName == lastName) lastAsset = null;
            if (calls == null || !calls.Remove(depName, out var list)) return;
            foreach (var cb in list) Call(cb, resName, depName, type);
        }

        /// <summary>
        /// Unloads the bundle when nothing references it and no object load is running: gives one reference back to
        /// each dependency (and with <paramref name="unloadDep"/> unloads each that reaches 0), closes the bundle with
        /// its objects and clears the asset. The caller removes it from the manager.
        /// </summary>
        public bool Unload(bool unloadDep = false)
        {
            if (refNum > 0) return false;
            if (pendingLoads > 0)
            {
                QvDebuger.Wrn("QvGameAsset.Unload: " + resName + " has object loads running; not unloaded");
                return false;
            }
            if (dependences != null)
                foreach (var dep in dependences)
                {
                    QvResManager.Singleton.ReturnObj(dep);
                    if (unloadDep) QvResManager.Singleton.GCObj(dep);
                }
            bundle?.Unload(true);
            resName = "";
            refNum = 0;
            lastRefTime = 0;
            dependences = null;
            bundle = null;
            pool = null;
            (lastName, lastType, lastAsset) = (null, null, null);
            calls?.Clear();
            objMap?.Clear();
            return true;
        }

        /// <summary>An object load's callback, in a guard.</summary>
        internal static void Call(Action<string, string, Type?>? cb, string res, string dep, Type? type)
        {
            if (cb == null) return;
            try { cb(res, dep, type); }
            catch (Exception e) { QvDebuger.Err(e.Message, e.StackTrace); }
        }
    }
}
