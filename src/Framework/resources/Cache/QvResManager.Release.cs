using Engine;

namespace Base.Resource
{
    public partial class QvResManager
    {
        /// <summary>The idle thresholds of the release by time, in seconds; filled on its first run.</summary>
        internal readonly List<float> gcTimeList = new();

        /// <summary>Marks a name as never released.</summary>
        public void AddConstRes(string resName)
        {
            if (string.IsNullOrEmpty(resName)) QvDebuger.Err("QvResManager.AddConstRes 资源名字为空");
            else constResMap[resName] = true;
        }

        public void RemoveConstRes(string resName)
        {
            if (string.IsNullOrEmpty(resName)) QvDebuger.Err("QvResManager.RemoveConstRes 资源名字为空");
            else constResMap.Remove(resName);
        }

        bool CanGC(string resName) => !constResMap.ContainsKey(resName);

        /// <summary>Unloads a loaded entry when it allows it and removes it; false when it stays.</summary>
        bool UnloadEntry(string name, QvGameAsset asset, bool unloadDep)
        {
            var bundle = asset.bundle;
            if (!asset.Unload(unloadDep)) return false;
            if (loadedAssetsMap.TryGetValue(name, out var now) && now == asset) Forget(name);
            if (bundle != null && bundleOwner.TryGetValue(bundle, out var owner) && owner == name) bundleOwner.Remove(bundle);
            return true;
        }

        /// <summary>The loaded entries as they are now, for walks that unload (an unload changes the map).</summary>
        List<KeyValuePair<string, QvGameAsset>> Snapshot() => loadedAssetsMap.ToList();

        bool StillLoaded(string name, QvGameAsset asset) => loadedAssetsMap.TryGetValue(name, out var now) && now == asset;

        /// <summary>Unloads one bundle that nothing references and that may be released; the dependencies it releases are unloaded in turn when they reach 0.</summary>
        public void GCObj(string resName)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QvDebuger.Err("QvResManager.GCObj 资源名字为空");
                return;
            }
            if (!loadedAssetsMap.TryGetValue(resName, out var asset))
            {
                QvDebuger.Wrn("GC资源不在资源列表里：" + resName);
                return;
            }
            if (CanGC(resName)) UnloadEntry(resName, asset, true);
        }

        /// <summary>Unloads the unreferenced bundles whose name is <paramref name="name"/> or, unless <paramref name="mustEqual"/>, contains it.</summary>
        public void GCByName(string name, bool mustEqual = false, bool gcDep = false)
        {
            if (string.IsNullOrEmpty(name))
            {
                QvDebuger.Err("QvResManager.GCByName 资源名字为空");
                return;
            }
            var found = new List<KeyValuePair<string, QvGameAsset>>();
            foreach (var e in loadedAssetsMap)
                if (e.Value.refNum <= 0 && (e.Key == name || (!mustEqual && e.Key.Contains(name, StringComparison.Ordinal))) && CanGC(e.Key))
                    found.Add(e);
            foreach (var (n, a) in found)
                if (StillLoaded(n, a)) UnloadEntry(n, a, gcDep);
        }

        /// <summary>
        /// Unloads up to <paramref name="gcNum"/> unreferenced bundles, in the map's order, releasing (not unloading)
        /// their dependencies; a dependency released earlier in the walk is unloaded when the walk reaches it.
        /// True when <paramref name="gcNum"/> were unloaded.
        /// </summary>
        public bool StepGC(int gcNum = 1)
        {
            int done = 0;
            if (gcNum <= 0) return true;
            foreach (var (n, a) in Snapshot())
            {
                if (!StillLoaded(n, a) || a.refNum > 0 || !CanGC(n)) continue;
                if (UnloadEntry(n, a, false) && ++done >= gcNum) return true;
            }
            return false;
        }

        /// <summary>
        /// Unloads every unreferenced bundle that may be released; with <paramref name="depGC"/> again and again while
        /// a pass unloads any, so chains of dependencies go whole. <paramref name="clearCache"/> empties the pools first.
        /// </summary>
        public void GC(bool depGC = true, bool clearCache = false)
        {
            if (clearCache) ClearCache(0);
            while (true)
            {
                int done = 0;
                foreach (var (n, a) in Snapshot())
                    if (StillLoaded(n, a) && a.refNum <= 0 && CanGC(n) && UnloadEntry(n, a, false)) done++;
                if (!depGC || done == 0) return;
            }
        }

        /// <summary>
        /// The release by idle time: the game logic's own bundles that nothing references and that have not been
        /// referenced for more than 600, 300, 180 and then 60 seconds, longest idle first, at most
        /// <paramref name="gcNum"/> + 1 in one sweep; their dependencies are unloaded as they reach 0.
        /// </summary>
        public void GCByTime(int gcNum = 20)
        {
            if (gcTimeList.Count == 0) gcTimeList.AddRange(new[] { 60f, 180f, 300f, 600f });
            float now = GameClock.Time, shortest = float.MaxValue;
            foreach (var t in gcTimeList) shortest = Math.Min(shortest, t);
            // One walk finds what is idle at all (usually few); the thresholds are then applied to those alone,
            // longest first, each in the map's order, as a walk of the whole map per threshold would.
            List<KeyValuePair<string, QvGameAsset>>? idle = null;
            foreach (var a in loadedAssetsMap.Values)
            {
                if (a.refNum < 1 && now - a.lastRefTime > shortest && logicMap.ContainsKey(a.resName) && CanGC(a.resName))
                    (idle ??= new()).Add(new(a.resName, a));
            }
            if (idle == null) return;
            var candidates = new List<KeyValuePair<string, QvGameAsset>>();
            var taken = new HashSet<string>(StringComparer.Ordinal);
            for (int i = gcTimeList.Count - 1; i >= 0 && candidates.Count <= gcNum; i--)
            {
                float threshold = gcTimeList[i];
                foreach (var e in idle)
                {
                    if (now - e.Value.lastRefTime > threshold && taken.Add(e.Key))
                    {
                        candidates.Add(e);
                        if (candidates.Count > gcNum) break;
                    }
                }
            }
            foreach (var (n, a) in candidates)
                if (StillLoaded(n, a)) UnloadEntry(n, a, true);
        }
    }
}
