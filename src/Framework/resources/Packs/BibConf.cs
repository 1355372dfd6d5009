using Engine;

namespace Base.Resource
{
    /// <summary>
    /// Layout constants of the built-in pack and the names of the five folders under the persistent data folder.
    /// A folder name is the plain one on an install that already has the plain "config" and "force" folders;
    /// otherwise the per-install name remembered in the settings, stored on first use.
    /// </summary>
    public static class BibConf
    {
        public const string ResName = "35f2a67a57ecdd236f3bf273af337e7f.bytes";
        public const long ResOffset = 0;
        public const long ResConfLength = 215989;
        public const string ResAbcName = "dd7e445d750bf32d061f47d22462daa7.bytes";
        public const long ResAbcOffset = 1916927951;
        public const long ResAbcConfLength = 20722954;

        /// <summary>The folders: plain name, settings key, per-install name of this build.</summary>
        internal static readonly (string plain, string key, string perInstall)
            WWWCache = ("98", "BibConf_wwwCache", "a19t0uzes0"),
            Config = ("config", "BibConf_config", "p10h0"),
            ForceAB = ("force", "BibConf_forceAB", "w1o7qaw"),
            BackAB = ("ab", "BibConf_backAB", "u4ry2addxy"),
            Logs = ("logs", "BibConf_logs", "v36lo");

        public static string DirWWWCache => FolderName(WWWCache);
        public static string DirConfig => FolderName(Config);
        public static string DirForceAB => FolderName(ForceAB);
        public static string DirBackAB => FolderName(BackAB);
        public static string DirLog => FolderName(Logs);

        static string FolderName((string plain, string key, string perInstall) f)
        {
            // The stand-in engine has no editor, so only an install with the plain folders keeps the plain names.
            var root = DataFolder.Path;
            if (Directory.Exists(root + "/config") && Directory.Exists(root + "/force")) return f.plain;
            var stored = Settings.GetString(f.key);
            if (!string.IsNullOrEmpty(stored) && QvPathUtil.IsSafeName(stored) && !stored.Contains('/')) return stored;
            Settings.SetString(f.key, f.perInstall);
            Settings.Save();
            return f.perInstall;
        }
    }
}
