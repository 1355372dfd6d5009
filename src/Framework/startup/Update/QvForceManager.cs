using System.Globalization;
using Base.Resource;

namespace Base.StartUp
{
    /// <summary>
    /// The registry of the zipped table files that forced updates and per-language downloads stored in the forced
    /// folder ("important.json" in the config folder, the JSON tree's binary form), and the languages whose resources
    /// were downloaded. It hands the unzipped contents of registered files to the table readers.
    /// <para>
    /// An unreadable registry is logged and the registry starts empty. A registered archive that does not unzip is
    /// logged and skipped, so its reader keeps the packaged table. Saves go through a temporary file. File names from
    /// the registry pass the central name check before they are read or deleted.
    /// </para>
    /// </summary>
    public class QvForceManager
    {
        /// <summary>The registry key of the downloaded languages.</summary>
        public const string LanguageListKey = QvPathUtil.LanguageConfName;

        /// <summary>The kinds of registered files, in the order a name's ending is tested.</summary>
        static readonly string[] Kinds =
        {
            QvPathUtil.UpdateLuaSuffix, QvPathUtil.UpdateBeanSuffix, QvPathUtil.UpdateDepSuffix, QvPathUtil.UpdateLanguageSuffix,
        };

        static QvForceManager? m_instance;

        public JSONObject json;

        public static QvForceManager Singleton => m_instance ??= new QvForceManager();

        QvForceManager()
        {
            json = Load() ?? new JSONObject();
            foreach (var kind in Kinds)
                if (json[kind] is not JSONArray) json[kind] = new JSONArray();
        }

        static JSONObject? Load()
        {
            var path = QvPathUtil.UpdatedConfPath;
            if (!File.Exists(path)) return null;
            try
            {
                var doc = JSONNode.LoadFromBinaryFile(path).AsObject;
                if (doc == null) QvDebuger.Err("important.json holds no object; the registry starts empty");
                return doc;
            }
            catch (Exception e) when (e is JSONFormatException or IOException or UnauthorizedAccessException)
            {
                QvDebuger.Err("important.json cannot be read; the registry starts empty", e.Message);
                return null;
            }
        }

        static bool IsOrdered(string kind) => kind == QvPathUtil.UpdateDepSuffix || kind == QvPathUtil.UpdateLanguageSuffix;

        /// <summary>Records a stored file by its name with kind suffix; saved by <see cref="UpdateEnd"/>.</summary>
        public void AddUpdateFile(string name, int version)
        {
            if (string.IsNullOrEmpty(name)) return;
            var kind = Array.Find(Kinds, k => name.EndsWith(k, StringComparison.Ordinal));
            if (kind == null) return;
            var entryName = name.Replace(kind, "", StringComparison.Ordinal);
            // A numbered overlay adds to its kind's list; any other name starts the list anew.
            if (IsOrdered(kind) && !long.TryParse(entryName, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                json[kind] = new JSONArray();
            if (json[kind] is not JSONArray list) return;
            foreach (var entry in list)
            {
                if (entry.IsObject && entry["name"].Value == entryName)
                {
                    entry.AsObject!["ver"] = version;
                    return;
                }
            }
            list.Add(new JSONObject { ["ver"] = version, ["name"] = entryName });
        }

        /// <summary>Records a downloaded language; saved by <see cref="UpdateEnd"/>.</summary>
        public void AddUpdateLanguage(string language)
        {
            if (json[LanguageListKey] is not JSONArray list)
            {
                list = new JSONArray();
                json[LanguageListKey] = list;
            }
            foreach (var l in list)
                if (l.Value == language) return;
            list.Add(language);
        }

        /// <summary>Saves the registry.</summary>
        public void UpdateEnd()
        {
            try
            {
                json.SaveToBinaryFile(QvPathUtil.UpdatedConfPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                QvDebuger.Err("important.json cannot be written", e.Message);
            }
        }

        /// <summary>Deletes every registered file, saves an empty registry and drops the instance, so the next use starts afresh.</summary>
        public void Clear()
        {
            foreach (var kind in Kinds)
            {
                if (json[kind] is not JSONArray list) continue;
                foreach (var entry in list)
                {
                    if (!entry.IsObject || StoredFile(entry["name"].Value, kind) is not { } path || !File.Exists(path)) continue;
                    try { File.Delete(path); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        QvDebuger.Err("QvForceManager: cannot delete", path, e.Message);
                    }
                }
            }
            json = new JSONObject();
            UpdateEnd();
            if (m_instance == this) m_instance = null;
        }

        /// <summary>The forced-folder file of an entry; null (logged by the path rules) for a name that fails the name check.</summary>
        static string? StoredFile(string entryName, string kind) => QvPathUtil.GetForceABPath(entryName + kind);

        public void LoadLua(Action<string, byte[]>? func, string? name) => LoadKind(QvPathUtil.UpdateLuaSuffix, func, name);

        public void LoadBean(Action<string, byte[]>? func, string? name) => LoadKind(QvPathUtil.UpdateBeanSuffix, func, name);

        /// <summary>The dependency overlays, lowest version first (equal versions in registry order).</summary>
        public void LoadDep(Action<string, byte[]>? func, string? name) => LoadKind(QvPathUtil.UpdateDepSuffix, func, name);

        /// <summary>The language overlays, lowest version first (equal versions in registry order).</summary>
        public void LoadLanguage(Action<string, byte[]>? func, string? name) => LoadKind(QvPathUtil.UpdateLanguageSuffix, func, name);

        void LoadKind(string kind, Action<string, byte[]>? func, string? name)
        {
            if (func == null || json[kind] is not JSONArray list) return;
            IEnumerable<JSONNode> entries = list.Where(e => e.IsObject).ToList();
            if (IsOrdered(kind)) entries = entries.OrderBy(e => e["ver"].AsInt); // a stable sort
            foreach (var entry in entries)
            {
                var entryName = entry["name"].Value;
                if (!string.IsNullOrEmpty(name) && entryName != name) continue;
                if (StoredFile(entryName, kind) is not { } path || !File.Exists(path)) continue;
                byte[] zipped;
                try { zipped = File.ReadAllBytes(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    QvDebuger.Err("QvForceManager: cannot read", path, e.Message);
                    continue;
                }
                var bytes = QvPathUtil.Unzip(zipped);
                if (bytes == null)
                {
                    QvDebuger.Err("QvForceManager: damaged archive skipped", entryName + kind);
                    continue;
                }
                try { func(entryName, bytes); }
                catch (Exception e) { QvDebuger.Err(e.Message, e.StackTrace); }
            }
        }

        /// <summary>The languages whose resources were downloaded; empty when none.</summary>
        public List<string> LoadLanguageList()
        {
            var result = new List<string>();
            if (json[LanguageListKey] is JSONArray list)
                foreach (var l in list) result.Add(l.Value);
            return result;
        }

        internal static void ResetStatics() => m_instance = null;
    }
}
