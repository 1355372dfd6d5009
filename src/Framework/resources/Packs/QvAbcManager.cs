using Engine;

namespace Base.Resource
{
    /// <summary>
    /// The code-and-table pack that review mode runs from: the game logic module's code, configuration tables,
    /// dependency lists and a set of member bundles, in one text asset of a plain bundle. The bundle lies inside the
    /// built-in pack file at <see cref="BibConf.ResAbcOffset"/>, else in the separate packaged file
    /// <see cref="BibConf.ResAbcName"/>. Members load like the built-in pack's; what the pack index says about the
    /// pack arrives through <see cref="InitConfig(bool, bool)"/>.
    /// <para>
    /// The asset is read whole before anything is kept: a pack that is cut short or garbled is logged as a warning
    /// and every lookup stays null, so the start-up falls back to the other sources of code and tables. Positions in
    /// the pack file are 64-bit. Its dependency lists are cleaned as the tables' are (no repeats, no self or cyclic
    /// dependencies).
    /// </para>
    /// </summary>
    public class QvAbcManager : QvBibManager
    {
        static QvAbcManager? abcInstance;

        public static new QvAbcManager Singleton => abcInstance ??= new QvAbcManager();

        /// <summary>The pack index has told whether the pack exists.</summary>
        public bool initFlag;

        /// <summary>The pack index lists the pack.</summary>
        public bool hasData;

        /// <summary>The built-in pack is in one-bundle mode.</summary>
        public bool bigFile;

        /// <summary>The game logic module's bytes from the pack; only in review mode.</summary>
        public byte[]? dll;

        public Dictionary<string, string[]>? depMap;
        public Dictionary<string, byte[]>? beanMap;

        bool packRead;

        /// <summary>Where the members of a one-bundle pack start in the built-in pack file.</summary>
        public const long MemberBase = BibConf.ResAbcOffset + BibConf.ResAbcConfLength;

        /// <summary>The index lists the pack.</summary>
        public void InitConfig(bool encrypt, bool oneBundle)
        {
            doEncrypt = encrypt;
            bigFile = oneBundle;
            initFlag = true;
            hasData = true;
            offsetMap = new Dictionary<string, long>(StringComparer.Ordinal);
            nameMap = new Dictionary<string, string>(StringComparer.Ordinal);
        }

        /// <summary>The index has no such pack.</summary>
        public void InitConfig()
        {
            initFlag = true;
            offsetMap = new Dictionary<string, long>(StringComparer.Ordinal);
            nameMap = new Dictionary<string, string>(StringComparer.Ordinal);
        }

        /// <summary>Reads the pack (once) in review mode; otherwise drops it, and every lookup answers nothing.</summary>
        public void Init(bool useThis)
        {
            if (!initFlag) _ = QvABManager.Singleton;
            if (!hasData) return;
            offsetMap ??= new Dictionary<string, long>(StringComparer.Ordinal);
            nameMap ??= new Dictionary<string, string>(StringComparer.Ordinal);
            if (!useThis)
            {
                QvDebuger.Wrn("abc is not used");
                dll = null;
                depMap = null;
                beanMap = null;
                offsetMap.Clear();
                nameMap.Clear();
                return;
            }
            if (packRead || offsetMap.Count > 0 || nameMap.Count > 0) return;
            packRead = true;
            QvDebuger.Wrn("start init AbcManager");
            var bundle = OpenPack();
            if (bundle == null)
            {
                QvDebuger.Wrn("abc load failed");
                return;
            }
            var asset = bundle.LoadAsset<TextResource>(AbcPack.AssetName);
            if (asset == null)
            {
                QvDebuger.Wrn("abc config load failed");
                return;
            }
            AbcPackContent content;
            try
            {
                content = AbcPack.Read(asset.Bytes, doEncrypt);
            }
            catch (InvalidDataException e)
            {
                QvDebuger.Wrn("abc config is corrupt, the pack is not used: " + e.Message);
                return;
            }
            Commit(content);
        }

        /// <summary>The pack's bundle: in the built-in pack file when that is long enough to hold it, else the separate file; null when neither opens.</summary>
        Bundle? OpenPack()
        {
            var packFile = QvPathUtil.GetABBuildinPath(BibConf.ResName, false);
            if (packFile != null && File.Exists(packFile) && new FileInfo(packFile).Length >= BibConf.ResAbcOffset + BundleFormat.HeaderSize
                && Bundle.LoadFromFile(packFile, (ulong)BibConf.ResAbcOffset) is { } inPack)
                return inPack;
            var separate = QvPathUtil.GetABBuildinPath(BibConf.ResAbcName, false);
            return separate != null && File.Exists(separate) ? Bundle.LoadFromFile(separate) : null;
        }

        void Commit(AbcPackContent content)
        {
            var deps = new Dictionary<string, string[]>(content.Deps.Count, StringComparer.Ordinal);
            foreach (var (res, list) in content.Deps) deps[res] = list;
            var graph = new DepGraph();
            graph.SetPack(deps);
            graph.BreakCycles((from, to) => QvDebuger.Err("dependency cycle in the code-and-table pack: " + from + " -> " + to + " removed"));
            graph.WriteBackPack(deps);

            var beans = new Dictionary<string, byte[]>(content.Tables.Count, StringComparer.Ordinal);
            foreach (var (name, bytes) in content.Tables) beans[name] = bytes;

            var offsets = new Dictionary<string, long>(StringComparer.Ordinal);
            var names = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var m in content.Members)
            {
                if (!bigFile) names[m.Name] = m.NewName;
                else if (m.Offset < 0) QvDebuger.Wrn("abc member " + m.Name + " has the negative offset " + m.Offset + " and is skipped");
                else offsets[m.Name] = m.Offset + MemberBase;
            }
            if (bigFile) BibPath = QvPathUtil.GetABBuildinPath(BibConf.ResName, false);
            dll = content.Code;
            depMap = deps;
            beanMap = beans;
            offsetMap = offsets;
            nameMap = names;
        }

        public byte[]? GetDll() => dll;

        public byte[]? GetBean(string beanName) => beanMap != null && beanName != null && beanMap.TryGetValue(beanName, out var b) ? b : null;

        public string[]? GetDependence(string resName) => depMap != null && resName != null && depMap.TryGetValue(resName, out var d) ? d : null;

        /// <summary>No language folder applies to the pack's members.</summary>
        protected override string FullName(string resName) =>
            string.IsNullOrEmpty(resName) ? "" : resName.Contains('.') ? resName : resName + QvPathUtil.abSuffix;

        protected override void BeforeRequest()
        {
            if (!initFlag) _ = QvABManager.Singleton;
        }

        internal static new void ResetStatics() => abcInstance = null;
    }
}
