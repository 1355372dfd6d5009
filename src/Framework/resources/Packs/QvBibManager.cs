using Engine;

namespace Base.Resource
{
    /// <summary>
    /// Loads the member bundles of the built-in pack: in one-bundle mode from the pack file at their offsets, in
    /// separate-files mode from their own packaged files; scrambled or plain as the pack index says. Queued loads
    /// follow the shared loader queue rule, keyed by the full member name.
    /// </summary>
    public class QvBibManager : QvABQueueLoader
    {
        static QvBibManager? instance;

        public static QvBibManager Singleton => instance ??= new QvBibManager();

        public bool doEncrypt;

        /// <summary>Path of the pack file in one-bundle mode.</summary>
        public string? BibPath { get; protected set; }

        /// <summary>Member name -> position of the member in the pack file (64-bit).</summary>
        public Dictionary<string, long> offsetMap = new(StringComparer.Ordinal);

        /// <summary>Member name -> its packaged file name.</summary>
        public Dictionary<string, string> nameMap = new(StringComparer.Ordinal);

        protected bool initialized;

        protected override string NoCallbackError => "BibManagerload the ab file with no callbacks：";

        /// <summary>One-bundle mode.</summary>
        public void Init(bool encrypt, string path, Dictionary<string, long> bibMap)
        {
            if (initialized)
            {
                QvDebuger.Wrn("bib manager has been initialized");
                return;
            }
            initialized = true;
            doEncrypt = encrypt;
            BibPath = path;
            offsetMap = bibMap ?? new Dictionary<string, long>(StringComparer.Ordinal);
            nameMap = new Dictionary<string, string>(StringComparer.Ordinal);
        }

        /// <summary>Separate-files mode.</summary>
        public void Init(bool encrypt, Dictionary<string, string> newNameMap)
        {
            if (initialized)
            {
                QvDebuger.Wrn("bib manager has been initialized");
                return;
            }
            initialized = true;
            doEncrypt = encrypt;
            nameMap = newNameMap ?? new Dictionary<string, string>(StringComparer.Ordinal);
            offsetMap = new Dictionary<string, long>(StringComparer.Ordinal);
        }

        /// <summary>The pack index is read by the version lists' manager when it is created; make sure it has been.</summary>
        protected override void BeforeRequest()
        {
            if (!initialized) _ = QvABManager.Singleton;
        }

        static string WithSuffix(string name) => name.Contains('.') ? name : name + QvPathUtil.abSuffix;

        /// <summary>The member name of a requested name: the language folder when it has a variant, then the suffix.</summary>
        protected virtual string FullName(string resName)
        {
            if (string.IsNullOrEmpty(resName)) return "";
            var lang = QvPathUtil.resLanguage;
            var name = !string.IsNullOrEmpty(lang) && QvResDepManager.Singleton.IsDefLanguage(resName) ? lang + "/" + resName : resName;
            return WithSuffix(name);
        }

        bool Holds(string fullName) => offsetMap.ContainsKey(fullName) || nameMap.ContainsKey(fullName);

        /// <summary>Whether the pack holds the name; the caller gives the folder, only the suffix rule applies.</summary>
        public bool Contains(string withFolderResName)
        {
            BeforeRequest();
            return !string.IsNullOrEmpty(withFolderResName) && Holds(WithSuffix(withFolderResName));
        }

        protected override string RequestKey(string resName) => FullName(resName);

        protected override bool GoesSync(string resName, ResPriority priority) => priority == ResPriority.Sync || !Holds(FullName(resName));

        protected override BundleOpenOperation? StartAsyncLoad(string resName)
        {
            var full = FullName(resName);
            if (offsetMap.TryGetValue(full, out var at) && BibPath != null)
                return doEncrypt ? BundleStreamExtension.LoadBibEncryptStreamAsync(BibPath, (ulong)at) : Bundle.LoadFromFileAsync(BibPath, (ulong)at);
            if (nameMap.TryGetValue(full, out var file) && QvPathUtil.GetABBuildinPath(file, false) is { } path)
                return doEncrypt ? BundleStreamExtension.LoadEncryptStreamAsync(path, 0) : Bundle.LoadFromFileAsync(path);
            return null;
        }

        protected override Bundle? OpenSync(string resName)
        {
            var full = FullName(resName);
            if (offsetMap.TryGetValue(full, out var at) && BibPath != null)
                return doEncrypt ? BundleStreamExtension.LoadBibEncryptStream(BibPath, (ulong)at) : Bundle.LoadFromFile(BibPath, (ulong)at);
            if (nameMap.TryGetValue(full, out var file) && QvPathUtil.GetABBuildinPath(file, false) is { } path)
                return doEncrypt ? BundleStreamExtension.LoadEncryptStream(path, 0) : Bundle.LoadFromFile(path);
            return null;
        }

        /// <summary>Synchronous load of a member; pending requests are not looked at. Null when the pack lacks it or it does not open.</summary>
        public Bundle? LoadBundle(string resName)
        {
            BeforeRequest();
            return SafeOpenSync(resName);
        }

        internal static void ResetStatics() => instance = null;
    }
}
