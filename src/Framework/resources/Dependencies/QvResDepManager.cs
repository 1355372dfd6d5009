using Base.StartUp;

namespace Base.Resource
{
    /// <summary>
    /// Dependencies and language variants of bundles, from the packed tables "dc_pkg_711_.bytes" and
    /// "lg_pkg_711_.bytes" with the updated overlays that forced updates delivered laid over them. Until
    /// <see cref="LoadDeps"/> has run it answers as empty tables do: only the code-and-table pack's lists, no variants.
    /// <para>
    /// Tables come from the build and the update server, so they are checked as they load: a table that is cut short
    /// or garbled is logged and skipped as a whole (the tables before it stay); duplicate and self dependencies are
    /// dropped; a dependency that closes a cycle is removed with an error, so following the lists always ends.
    /// </para>
    /// </summary>
    public class QvResDepManager
    {
        static QvResDepManager? instance;

        public static QvResDepManager Singleton => instance ??= new QvResDepManager();

        protected Dictionary<string, string[]> depConfMap = new(StringComparer.Ordinal);
        protected readonly Dictionary<string, bool> lanaugeConfMap = new(StringComparer.Ordinal);
        protected readonly List<string> languageList = new();

        /// <summary>Reads the tables and lays the overlays over them; <paramref name="forceReload"/> reads the packed tables again first.</summary>
        public void LoadDeps(bool forceReload = false)
        {
            LoadDependencies(forceReload);
            LoadLanguages(forceReload);
        }

        void LoadDependencies(bool forceReload)
        {
            if (forceReload) depConfMap.Clear();
            var graph = new DepGraph();
            if (depConfMap.Count == 0)
            {
                if (QvPathUtil.LoadBytes(QvPathUtil.BuildinDepConfName) is { } packed) Apply(graph, packed, QvPathUtil.BuildinDepConfName);
            }
            else
                foreach (var (res, deps) in depConfMap) graph.SetTable(res, deps);
            QvForceManager.Singleton.LoadDep((name, bytes) =>
            {
                if (bytes != null) Apply(graph, bytes, name + QvPathUtil.UpdateDepSuffix);
            }, null);
            var packLists = QvAbcManager.Singleton.depMap;
            if (packLists != null) graph.SetPack(packLists);
            graph.BreakCycles((from, to) => QvDebuger.Err("dependency cycle: " + from + " -> " + to + " removed"));
            depConfMap = graph.ExportTable();
            if (packLists != null) graph.WriteBackPack(packLists);
        }

        /// <summary>Lays one table over the lists; a table that does not read whole is logged and changes nothing.</summary>
        internal static bool Apply(DepGraph graph, byte[] bytes, string what)
        {
            List<DepEntry> entries;
            try
            {
                entries = DepTable.Read(bytes, graph.Names);
            }
            catch (InvalidDataException e)
            {
                QvDebuger.Err("dependency table " + what + " is corrupt and skipped: " + e.Message);
                return false;
            }
            int dups = graph.Duplicates, selves = graph.Selves;
            graph.Apply(entries);
            if (graph.Duplicates > dups || graph.Selves > selves)
                QvDebuger.Wrn("dependency table " + what + ": dropped " + (graph.Duplicates - dups) + " repeated and " + (graph.Selves - selves) + " self dependencies");
            return true;
        }

        void LoadLanguages(bool forceReload)
        {
            if (forceReload) lanaugeConfMap.Clear();
            if (lanaugeConfMap.Count == 0 && QvPathUtil.LoadBytes(QvPathUtil.LanguageConfName) is { } packed
                && ReadLanguages(packed, QvPathUtil.LanguageConfName, out var languages) is { } names)
            {
                foreach (var n in names) lanaugeConfMap[n] = true;
                if (languages != null) languageList.AddRange(languages);
                LanguageTableLoaded = true;
                languageList.AddRange(QvForceManager.Singleton.LoadLanguageList());
            }
            QvForceManager.Singleton.LoadLanguage((name, bytes) =>
            {
                if (bytes != null && ReadLanguages(bytes, name + QvPathUtil.UpdateLanguageSuffix, out _) is { } names)
                    foreach (var n in names) lanaugeConfMap[n] = true;
            }, null);
        }

        static List<string>? ReadLanguages(byte[] bytes, string what, out List<string>? languages)
        {
            try
            {
                return LanguageTable.Read(bytes, out languages);
            }
            catch (InvalidDataException e)
            {
                QvDebuger.Err("language table " + what + " is corrupt and skipped: " + e.Message);
                languages = null;
                return null;
            }
        }

        /// <summary>The bundles a bundle depends on, in load order: the code-and-table pack's list first, then the tables'; null when neither lists it.</summary>
        public string[]? GetDependence(string resName, bool includeMark = true)
        {
            if (resName == null) return null;
            return QvAbcManager.Singleton.GetDependence(resName) ?? (depConfMap.TryGetValue(resName, out var d) ? d : null);
        }

        /// <summary>
        /// Whether the bundle is taken from the current resource language's folder: never in review mode nor for the
        /// default language (compared without letter case: the language table names languages as the device's
        /// language list does, the folder is its lower-case form), and only for a language that has variants.
        /// </summary>
        public bool IsDefLanguage(string resName, string path = "")
        {
            if (QvVersionConfig.IsUnderMark || resName == null) return false;
            var lang = QvPathUtil.resLanguage;
            if (string.IsNullOrEmpty(lang) || string.Equals(lang, QvLanguageConfig.DefaultLanguage, StringComparison.OrdinalIgnoreCase)) return false;
            return languageList.Contains(lang) && lanaugeConfMap.ContainsKey(resName);
        }

        public bool HasLanguage(string language) => languageList.Contains(language);

        /// <summary>A packed language table has been read: only then does a language it does not list count as unknown.</summary>
        public bool LanguageTableLoaded { get; private set; }

        /// <summary>Adds language variants as the language table does.</summary>
        internal void AddLanguageVariants(IEnumerable<string> names, IEnumerable<string> languages)
        {
            foreach (var n in names) lanaugeConfMap[n] = true;
            languageList.AddRange(languages);
        }

        internal static void ResetStatics() => instance = null;
    }
}
