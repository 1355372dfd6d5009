namespace Base.Resource
{
    /// <summary>
    /// Dependencies and language variants of bundles. Until its tables are read it answers as empty tables do:
    /// no dependencies, no language variants.
    /// </summary>
    public class QvResDepManager
    {
        static QvResDepManager? instance;

        public static QvResDepManager Singleton => instance ??= new QvResDepManager();

        protected readonly Dictionary<string, string[]> depConfMap = new(StringComparer.Ordinal);
        protected readonly Dictionary<string, bool> lanaugeConfMap = new(StringComparer.Ordinal);
        protected readonly List<string> languageList = new();

        public string[]? GetDependence(string resName, bool includeMark = true) =>
            resName != null && depConfMap.TryGetValue(resName, out var d) ? d : null;

        /// <summary>Whether the name is taken from the current resource language's folder.</summary>
        public bool IsDefLanguage(string resName, string path = "")
        {
            var lang = QvPathUtil.resLanguage;
            return !string.IsNullOrEmpty(lang) && languageList.Contains(lang) && resName != null && lanaugeConfMap.ContainsKey(resName);
        }

        public bool HasLanguage(string language) => languageList.Contains(language);

        /// <summary>Adds language variants as the language table would (the table reader of a later layer fills them the same way).</summary>
        internal void AddLanguageVariants(IEnumerable<string> names, IEnumerable<string> languages)
        {
            foreach (var n in names) lanaugeConfMap[n] = true;
            languageList.AddRange(languages);
        }

        internal static void ResetStatics() => instance = null;
    }
}
