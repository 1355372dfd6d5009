using Engine;

namespace Base.Resource
{
    public partial class QvABManager
    {
        /// <summary>
        /// The requests for one bundle: who waits (each with the name it asked with), the highest priority asked for,
        /// and the one step it waits for now (a loader's answer or the download). The step's answer is taken only
        /// while it is still that step, so a loader that answers late, or twice, changes nothing.
        /// </summary>
        internal sealed class SourceGroup
        {
            readonly QvABManager owner;

            /// <summary>The bundle: the requested name with its language folder and suffix.</summary>
            public readonly string key;

            /// <summary>The name every loader call of the group uses: the first request's.</summary>
            public readonly string loadName;

            public readonly List<(string name, Action<string, Bundle?> callback)> waiting = new(1);

            /// <summary>The highest priority asked for below Sync; 0 until one is.</summary>
            public ResPriority priority;

            /// <summary>Sync requests of this group running now: answers that come meanwhile must not wait.</summary>
            public int syncDepth;

            /// <summary>The local list's version (0 when none), asked of the expansion file when the local sources have nothing.</summary>
            public int localVersion;

            /// <summary>The local sources were asked and had nothing, so a failed download has nothing to fall back to.</summary>
            public bool localTried;

            public bool awaitingDownload;

            public QvABQueueLoader? pendingLoader;
            public Action<string, Bundle?>? pendingCallback;
            public int pendingVersion;

            Action<string, Bundle?>? onLocal, onObb, onFallback, onFallbackObb, onDownloaded;

            public SourceGroup(QvABManager owner, string key, string loadName)
            {
                this.owner = owner;
                this.key = key;
                this.loadName = loadName;
            }

            /// <summary>The priority of the group's next step: Sync while a Sync request runs, else the highest asked for.</summary>
            public ResPriority Priority => syncDepth > 0 ? ResPriority.Sync : priority == 0 ? ResPriority.Async : priority;

            public Action<string, Bundle?> OnLocal => onLocal ??= (_, b) => owner.OnLocalLoaded(this, b);
            public Action<string, Bundle?> OnObb => onObb ??= (_, b) => owner.OnObbLoaded(this, b);
            public Action<string, Bundle?> OnFallback => onFallback ??= (_, b) => owner.OnFallbackLoaded(this, b);
            public Action<string, Bundle?> OnFallbackObb => onFallbackObb ??= (_, b) => owner.OnFallbackObbLoaded(this, b);
            public Action<string, Bundle?> OnDownloaded => onDownloaded ??= (_, b) => owner.OnDownloadedLoaded(this, b);
        }

        /// <summary>One download asked of the downloader, with the priority its bundle is then loaded with.</summary>
        internal sealed class DownloadWait
        {
            public readonly string key;
            public ResPriority priority;
            public readonly Action<string, string> OnSuccess;
            public readonly Action<string, string, Bundle?> OnFailed;

            public DownloadWait(QvABManager owner, string key, ResPriority priority)
            {
                this.key = key;
                this.priority = priority;
                OnSuccess = (_, _) => owner.OnServerSuccess(this);
                OnFailed = (_, _, b) => owner.OnServerFailed(this, b);
            }
        }
    }
}
