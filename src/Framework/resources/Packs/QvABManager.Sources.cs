using Engine;

namespace Base.Resource
{
    public partial class QvABManager
    {
        /// <summary>
        /// Loads one bundle from its source and calls <paramref name="callback"/> once with the name as given and the
        /// bundle, or null when no source has it. Concurrent requests for one bundle share one load; with
        /// <see cref="ResPriority.Sync"/> the callback runs before this call returns. Main thread only.
        /// </summary>
        public void LoadAB(string resName, Action<string, Bundle?>? callback, ResPriority priority)
        {
            // The first form: the update folders, else the built-in pack. The other sources follow.
            Action<string, Bundle?> done = (_, b) =>
            {
                if (callback == null) return;
                try { callback(resName, b); }
                catch (Exception e) { QvDebuger.Err(e.Message + "\n" + e.StackTrace); }
            };
            if (QvPathUtil.IsInUpdateFolder(resName)) QvABLoader.Singleton.LoadBundleAsync(resName, done, priority);
            else QvBibManager.Singleton.LoadBundleAsync(resName, done, priority);
        }
    }
}
