using Base.Resource;
using Base.SDK;
using Engine;

namespace Base.StartUp
{
    /// <summary>
    /// Settles the resource language (<see cref="QvPathUtil.resLanguage"/>) from the player's stored choice, the
    /// device's language or the native SDK's review state, and loads the texts of the start-up dialogs and windows in
    /// that language from the packaged "language" table.
    /// <para>
    /// Languages are named by the lower-case member names of <see cref="DeviceLanguage"/>. A language that becomes the
    /// resource language is a folder name, so it must pass <see cref="QvPathUtil.IsSafeName"/>; a stored choice that does
    /// not is ignored. A language named in the table that is no known language leaves the resource language as it is,
    /// with an error.
    /// </para>
    /// </summary>
    public static class QvLanguageConfig
    {
        public const string TableName = "language";
        public const string LanguageSetKey = "__Language_Set__";
        public const string SdkReviewStateKey = "___SetKoBuAndroidSDKUnderMark___";

        public static string? DefaultLanguage;
        public static string? EditorLanguage;

        public static string titleStr = "";
        public static string confirmBtn = "";
        public static string cancelBtn = "";
        public static string centerBtn = "";
        public static string loading = "";
        public static string retryStr = "";
        public static string neterror = "";
        public static string downloadNewVersion = "";
        public static string downloadNewVersionParam = "";
        public static string loadingRes = "";
        public static string updatingRes = "";
        public static string updatingResParam = "";
        public static string checkForUpdate = "";
        public static string writeFileFailed = "";
        public static string foundNewVersion = "";

        /// <summary>The player has stored a language choice.</summary>
        public static bool LanguageSelected() => Settings.GetString(LanguageSetKey).Length > 0;

        /// <summary>Stores the player's choice, makes it the resource language and loads its texts.</summary>
        public static void SelectLanguage(string language)
        {
            if (!QvPathUtil.IsSafeName(language) || language.Contains('/'))
            {
                QvDebuger.Err("QvLanguageConfig: refused language name", Printable(language));
                return;
            }
            QvPathUtil.resLanguage = language;
            Settings.SetString(LanguageSetKey, language);
            Settings.Save();
            LoadLanguage();
        }

        /// <summary>The device's language as the channel maps it.</summary>
        public static DeviceLanguage Candidate(DeviceLanguage system)
        {
            if (QvChannelManager.IsKoBu())
            {
                return system switch
                {
                    DeviceLanguage.French or DeviceLanguage.German or DeviceLanguage.Korean or DeviceLanguage.Thai => system,
                    DeviceLanguage.ChineseSimplified or DeviceLanguage.ChineseTraditional => DeviceLanguage.ChineseTraditional,
                    _ => DeviceLanguage.English,
                };
            }
            return system == DeviceLanguage.ChineseSimplified ? DeviceLanguage.Chinese : system;
        }

        public static void LoadLanguage()
        {
            var candidate = Candidate(DeviceLanguages.Current);
            var stored = StoredChoice();
            bool hasStored = stored.Length > 0;
            string language = hasStored ? stored : DeviceLanguages.FolderName(candidate);
            QvPathUtil.resLanguage = language;

            var asset = QvBibResources.Load<TextResource>(TableName);
            if (asset == null)
            {
                QvDebuger.Err("加载loading语言配置失败");
                if (!hasStored && !string.IsNullOrEmpty(DefaultLanguage) && LanguageOf(DefaultLanguage) is { } fallback) QvPathUtil.resLanguage = fallback;
                return;
            }
            JSONObject? table;
            try
            {
                table = JSONNode.Parse(asset.Bytes).AsObject;
            }
            catch (JSONFormatException e)
            {
                QvDebuger.Err("加载loading语言配置失败", e.Message);
                return;
            }
            finally
            {
                // The tree keeps a copy of what it needs: the asset is not used again.
                asset.Release();
            }
            if (table == null)
            {
                QvDebuger.Err("加载loading语言配置失败", "not a JSON object");
                return;
            }
            DefaultLanguage = table["default"].Value;
            EditorLanguage = table["editor"].Value;

            if (QvChannelManager.IsKoBu_NOSDK())
            {
                Settings.SetInt(SdkReviewStateKey, 1);
                Settings.Save();
            }
            if (Settings.HasKey(SdkReviewStateKey))
            {
                QvDebuger.Log("->LanguageConfig->获取SDK审核状态");
                int state = Settings.GetInt(SdkReviewStateKey, -1);
                if (state != -1)
                {
                    if (state == 1)
                    {
                        DefaultLanguage = table["default_undermark"].Value;
                        if (IsFolderName(DefaultLanguage))
                        {
                            QvPathUtil.resLanguage = DefaultLanguage;
                            language = DefaultLanguage;
                        }
                        else QvDebuger.Err("QvLanguageConfig: refused review language", Printable(DefaultLanguage));
                    }
                    QvDebuger.Log("->LanguageConfig->SDK审核状态=" + (state == 1 ? "True" : "False") + ",审核语言=" + DefaultLanguage);
                }
            }

            var lans = table["lans"].AsArray;
            if (lans != null && lans.Count > 0)
            {
                for (int pass = 0; pass < 2; pass++)
                {
                    var entry = Find(lans, language);
                    if (entry != null)
                    {
                        Fill(entry);
                        QvDebuger.Log("loading语言>" + language);
                        break;
                    }
                    if (pass == 1) break;
                    var fallback = LanguageOf(DefaultLanguage);
                    if (fallback == null) break;
                    language = fallback;
                    if (!hasStored) QvPathUtil.resLanguage = language;
                }
                QvDebuger.Log("使用语言>" + QvPathUtil.resLanguage);
                QvGameSDK.CalculateNormalizeString(3);
            }
            else if (!hasStored && LanguageOf(DefaultLanguage) is { } fallback)
            {
                QvPathUtil.resLanguage = fallback;
            }
        }

        /// <summary>The stored choice when it can be a folder name; "" when there is none or it is refused.</summary>
        static string StoredChoice()
        {
            var stored = Settings.GetString(LanguageSetKey);
            if (stored.Length == 0 || IsFolderName(stored)) return stored;
            QvDebuger.Err("QvLanguageConfig: ignored stored language", Printable(stored));
            return "";
        }

        static bool IsFolderName(string? name) => QvPathUtil.IsSafeName(name) && !name!.Contains('/');

        /// <summary>The folder name of the language a table text names; null, with an error, when it names none.</summary>
        internal static string? LanguageOf(string? name)
        {
            if (DeviceLanguages.TryParse(name, out var l)) return DeviceLanguages.FolderName(l);
            QvDebuger.Err("QvLanguageConfig: the default language names no known language; the current one stays", Printable(name));
            return null;
        }

        static JSONNode? Find(JSONArray lans, string language)
        {
            foreach (var entry in lans)
                if (entry.IsObject && entry["lan"].Value == language) return entry;
            return null;
        }

        static void Fill(JSONNode e)
        {
            titleStr = e["title"].Value;
            confirmBtn = e["confirmBtn"].Value;
            cancelBtn = e["cancelBtn"].Value;
            centerBtn = e["centerBtn"].Value;
            loading = e["loading"].Value;
            retryStr = e["retry"].Value;
            neterror = e["neterror"].Value;
            downloadNewVersion = e["downloadNewVersion"].Value;
            downloadNewVersionParam = e["downloadNewVersionParam"].Value;
            loadingRes = e["loadingRes"].Value;
            updatingRes = e["updatingRes"].Value;
            updatingResParam = e["updatingResParam"].Value;
            checkForUpdate = e["checkForUpdate"].Value;
            writeFileFailed = e["writeFileFailed"].Value;
            foundNewVersion = e["foundNewVersion"].Value;
        }

        static string Printable(string? s) => s == null ? "null" : s.Replace("\n", "\\n").Replace("\r", "\\r");

        internal static void ResetStatics()
        {
            DefaultLanguage = null;
            EditorLanguage = null;
            titleStr = confirmBtn = cancelBtn = centerBtn = loading = retryStr = neterror = "";
            downloadNewVersion = downloadNewVersionParam = loadingRes = updatingRes = updatingResParam = "";
            checkForUpdate = writeFileFailed = foundNewVersion = "";
        }
    }
}
