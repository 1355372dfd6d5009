using Engine;

namespace Base.StartUp
{
    /// <summary>
    /// Common base of the start-up's downloaders: an ordered list of address formats walked on failure, the
    /// completion callback and version of the current fetch, and the formatting of an address with the channel id
    /// ({0}) and the configuration tag ({1}). Each subclass downloads through the web loader and decides in its own
    /// completion step what a result means.
    /// <para>
    /// Address formats come partly from downloaded documents, so they are formatted safely: a format that does not fit
    /// its values (a stray brace, a slot with no value) is logged as an error and that address counts as failed at
    /// once, so the next one is tried; nothing throws into the web loader's callbacks.
    /// </para>
    /// </summary>
    public class QvBaseDownloader
    {
        /// <summary>Index in <see cref="urlList"/> of the address to try next.</summary>
        protected int urlIdx;

        /// <summary>Address formats in the order they are tried; lists handed in are copied.</summary>
        protected readonly List<string> urlList = new();

        /// <summary>Completion callback of the current <see cref="CheckUpdate"/>; may be empty.</summary>
        protected Action? mCallback;

        /// <summary>Version of the document to fetch, set by <see cref="Reset"/>.</summary>
        protected int mVersion;

        /// <summary>Whether the web loader may answer from its version cache.</summary>
        protected bool loadCache;

        /// <summary>The current attempt sequence has ended: with data, or with every address tried.</summary>
        public bool Loaded { get; protected set; }

        /// <summary>The run-time class name, which the log and the progress texts name.</summary>
        protected string ClassName => GetType().Name;

        internal IReadOnlyList<string> UrlList => urlList;

        public virtual void CheckUpdate(Action? callback, bool useCache = true)
        {
            QvDebuger.Log("startUp " + ClassName);
            urlIdx = 0;
            mCallback = callback;
            loadCache = useCache;
            Download();
        }

        /// <summary>Starts again from the first address with the same callback, version and cache flag.</summary>
        public virtual void ReDownload()
        {
            urlIdx = 0;
            Download();
        }

        public virtual void Download() => QvDebuger.Log("请重写下载接口", ClassName);

        /// <summary>
        /// The common completion rule, which every subclass's completion step runs first: the sequence ends
        /// (<see cref="Loaded"/>) with data or when every address has been tried; otherwise the next address is
        /// requested at once.
        /// </summary>
        protected virtual void onLoadCmp(string path, bool success, byte[]? data)
        {
            Loaded = false;
            if ((data != null && success) || AllUrlTried())
            {
                Loaded = true;
                return;
            }
            Download();
        }

        protected virtual void onLoadUpdate(string path, float progress, ulong loadedBytes)
        {
            if (progress > 0 && loadedBytes != 0)
                QvStartupTip.Singleton.TipProgress(ClassName, progress, (long)((float)loadedBytes / progress), false);
        }

        /// <summary>
        /// The next address, formatted with {0} = the channel id and {1} = the configuration tag; null (logged) when
        /// the format does not fit, and that address is then used up like any other.
        /// </summary>
        protected virtual string? getDownloadUrl() =>
            formatUrl(getOrgUrl(), QvChannelManager.curChannel, QvLocalConfig.Singleton.ConfigTag);

        /// <summary>Hands out the next address format and moves on, wrapping round at the end; "" for an empty list.</summary>
        protected virtual string getOrgUrl()
        {
            if (urlIdx >= urlList.Count) urlIdx = 0;
            int i = urlIdx;
            urlIdx = i + 1;
            if (i < urlList.Count) return urlList[i];
            QvDebuger.Log("没有找到下载地址" + ClassName);
            return "";
        }

        public virtual void Reset(int version)
        {
            urlIdx = 0;
            mVersion = version;
            urlList.Clear();
        }

        public bool AllUrlTried() => urlIdx >= urlList.Count;

        /// <summary>Replaces the addresses with a copy of <paramref name="list"/>; an absent or empty list leaves them as they are.</summary>
        public void SetUrlList(List<string>? list)
        {
            if (list == null || list.Count == 0) return;
            urlList.Clear();
            urlList.AddRange(list);
        }

        /// <summary>
        /// Takes the address of this attempt. When its format does not fit, that address has failed and the caller
        /// must not request anything: the failure reaches the completion step as a failed request would, from the
        /// engine's main-thread queue and never inside this call, so that a completion step which is itself running
        /// (and asked for the next address) does not see the sequence end under it.
        /// </summary>
        protected bool takeDownloadUrl(out string url)
        {
            var formatted = getDownloadUrl();
            url = formatted ?? "";
            if (formatted != null) return true;
            var app = EngineApp.Current;
            if (app != null) app.SyncContext.Post(_ => onLoadCmp("", false, null), null);
            else onLoadCmp("", false, null);
            return false;
        }

        /// <summary>
        /// An address format of configuration or a downloaded document filled with <paramref name="args"/>; null,
        /// with an error naming the downloader, when it does not fit them.
        /// </summary>
        protected string? formatUrl(string format, params object?[] args)
        {
            if (StartupText.TryFormat(format, out var url, out var error, args)) return url;
            QvDebuger.Err(ClassName + ": the address format does not fit its values; the address counts as failed", format, error);
            return null;
        }
    }
}
