using Engine;

namespace Base.Resource
{
    public partial class QvResManager
    {
        /// <summary>
        /// A pooled scene object and the game asset it holds a reference on (null when its bundle was not loaded
        /// when it was pooled): only that asset, and only while it is still the loaded one, gets the reference back.
        /// </summary>
        internal readonly record struct PooledObject(SceneObject Go, QvGameAsset? Holder);

        /// <summary>The most objects pooled per name.</summary>
        internal int cacheMaxNum = 10;

        /// <summary>Recycled scene objects by object name, the last recycled on top.</summary>
        internal readonly Dictionary<string, Stack<PooledObject>> cachePool = new(StringComparer.Ordinal);

        readonly HashSet<SceneObject> pooled = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Keeps a scene object for reuse under its name: deactivated and without parent (its local placement becomes
        /// its world one); with its bundle loaded it holds one reference. A full pool destroys it instead. The caller
        /// still returns the reference of the object it had fetched.
        /// </summary>
        public void RecycleObj(SceneObject? go)
        {
            if (go == null) return;
            if (!go.IsAlive)
            {
                QvDebuger.Wrn("QvResManager.RecycleObj: " + go.Name + " is destroyed; not pooled");
                return;
            }
            if (pooled.Contains(go))
            {
                QvDebuger.Wrn("QvResManager.RecycleObj: " + go.Name + " is pooled already; ignored");
                return;
            }
            var key = go.Name;
            if (!cachePool.TryGetValue(key, out var pool))
            {
                cachePool[key] = pool = new Stack<PooledObject>();
                if (loadedAssetsMap.TryGetValue(key, out var owner)) owner.pool = pool;
            }
            if (pool.Count >= cacheMaxNum)
            {
                SceneObject.DestroyImmediate(go);
                return;
            }
            go.SetActive(false);
            loadedAssetsMap.TryGetValue(key, out var asset);
            asset?.AddRef();
            pool.Push(new PooledObject(go, asset));
            pooled.Add(go);
            go.Transform.SetParent(null, false);
        }

        /// <summary>
        /// The top pooled object of a name that still exists; entries destroyed from outside are dropped one by one
        /// with their references given back. The handed-out object's reference becomes the caller's: one is added
        /// when the entry held none and the bundle is loaded now.
        /// </summary>
        SceneObject? TakePooled(string resName, QvGameAsset? asset)
        {
            var pool = asset != null ? asset.pool : cachePool.TryGetValue(resName, out var p) ? p : null;
            if (pool == null) return null;
            while (pool.Count > 0)
            {
                var e = pool.Pop();
                pooled.Remove(e.Go);
                if (!e.Go.IsAlive)
                {
                    QvDebuger.Err("缓存中的go已经被销毁: " + resName);
                    GiveBack(e);
                    continue;
                }
                if (e.Holder == null || !IsCurrent(e.Holder)) asset?.AddRef();
                return e.Go;
            }
            return null;
        }

        bool IsCurrent(QvGameAsset a) => a.resName.Length > 0 && loadedAssetsMap.TryGetValue(a.resName, out var now) && now == a;

        void GiveBack(PooledObject e)
        {
            if (e.Holder != null && IsCurrent(e.Holder)) e.Holder.RemoveRef();
        }

        /// <summary>Destroys pooled objects until each pool holds at most <paramref name="leftMax"/>, giving their references back.</summary>
        public void ClearCache(int leftMax = 0)
        {
            int keep = Math.Max(leftMax, 0);
            // Destroying runs the objects' own code, which may pool or fetch: walk a copy.
            foreach (var (_, pool) in cachePool.ToArray())
            {
                while (pool.Count > keep)
                {
                    var e = pool.Pop();
                    pooled.Remove(e.Go);
                    SceneObject.DestroyImmediate(e.Go);
                    GiveBack(e);
                }
            }
        }

        public void SetMaxCacheNum(int num)
        {
            cacheMaxNum = num;
            ClearCache(num);
        }

        /// <summary>Whether a pooled object of the name waits.</summary>
        public bool HasCache(string resName) => !string.IsNullOrEmpty(resName) && cachePool.TryGetValue(resName, out var p) && p.Count > 0;
    }
}
