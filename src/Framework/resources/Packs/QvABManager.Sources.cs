using Engine;

namespace Base.Resource
{
    /// <summary>
    /// The source of a bundle, as far as it is built: the update folders when a file is there, else the built-in
    /// pack. Concurrent calls for one bundle form one group, keyed by the name as the loaders see it (language folder
    /// and ".9" suffix added), so "x" and "x.9" share one load; each callback still receives the name it asked with.
    /// With Sync the loaders finish before they return, so every waiting callback has run when <see cref="LoadAB"/>
    /// returns.
    /// </summary>
    public partial class QvABManager
    {
        readonly Dictionary<string, List<KeyValuePair<string, Action<string, Bundle?>>>> callbackMap = new(StringComparer.Ordinal);

        /// <summary>Loads a bundle from its source; the callback receives (name as given, bundle or null) once per group.</summary>
        public void LoadAB(string resName, Action<string, Bundle?>? callback, ResPriority priority)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QvDebuger.Err("QvABManager.LoadAB: no bundle name");
                Invoke(callback, resName ?? "", null);
                return;
            }
            var key = GroupKey(resName);
            if (!callbackMap.TryGetValue(key, out var group)) callbackMap[key] = group = new();
            if (callback != null) group.Add(new(resName, callback));
            // The loaders merge the calls for one name into one load and take a pending load over for Sync.
            if (QvPathUtil.IsInUpdateFolder(resName)) QvABLoader.Singleton.LoadBundleAsync(resName, onLocalABLoaded, priority);
            else QvBibManager.Singleton.LoadBundleAsync(resName, onLocalABLoaded, priority);
        }

        /// <summary>The name as the loaders look it up: the language folder when it has a variant, then the suffix.</summary>
        static string GroupKey(string resName)
        {
            var lang = QvPathUtil.resLanguage;
            var name = !string.IsNullOrEmpty(lang) && QvResDepManager.Singleton.IsDefLanguage(resName) ? lang + "/" + resName : resName;
            return name.Contains('.') ? name : name + QvPathUtil.abSuffix;
        }

        void onLocalABLoaded(string resName, Bundle? ab)
        {
            var key = GroupKey(resName);
            if (!callbackMap.Remove(key, out var group) || group.Count == 0)
            {
                // Nobody waits (a second load of a group already served): an open bundle nobody holds is closed again.
                if (ab is { IsLoaded: true })
                {
                    QvDebuger.Wrn("QvABManager: " + resName + " arrived with nobody waiting; closed again");
                    ab.Unload(true);
                }
                return;
            }
            foreach (var (name, cb) in group) Invoke(cb, name, ab);
        }

        static void Invoke(Action<string, Bundle?>? cb, string name, Bundle? ab)
        {
            if (cb == null) return;
            try { cb(name, ab); }
            catch (Exception e) { QvDebuger.Err(e.Message + "\n" + e.StackTrace); }
        }
    }
}
