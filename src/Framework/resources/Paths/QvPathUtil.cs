using System.Security.Cryptography;
using Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Base.Resource
{
    /// <summary>
    /// Where every file of the resource system lives: the configuration folder and its files, the forced-update and
    /// back-download folders, paths in the app package, download addresses, the suffix and language-variant rules of
    /// bundle names, clearing, packed tables, the zip reader and MD5.
    /// <para>
    /// Names that may come from outside (file lists, configuration values, language codes) pass <see cref="IsSafeName"/>
    /// before they become part of a path; a refused name is logged and gives a null path.
    /// </para>
    /// </summary>
    public static class QvPathUtil
    {
        public const string BuildInVersionConfigName = "LocalConfig.json";
        public const string DllScriptBundleName = "ds_pkg_711_.bytes";
        public const string LuaScriptsBundleName = "ls_pkg_711_.bytes";
        public const string ConfigBundleName = "cb_pkg_711_.bytes";
        public const string BuildinDepConfName = "dc_pkg_711_.bytes";
        public const string LanguageConfName = "lg_pkg_711_.bytes";
        public const string BuildInFileListName = "buildin_res_list.bytes";
        public const string BuildFlagFile = "buildFlag.txt";
        public const string NameRefName = "res_name_ref_map.bytes";
        public const string UpdateLuaSuffix = ".lbytes";
        public const string UpdateBeanSuffix = ".bbytes";
        public const string UpdateDepSuffix = ".dbytes";
        public const string UpdateLanguageSuffix = ".lgbytes";

        /// <summary>The app package's build setting that holds the default zip password (4 digits).</summary>
        public const string ByteCodeBuildSetting = "byteCode";

        public static string abSuffix => ".9";
        public static string bytesSuffix => ".bytes";

        sealed class Paths
        {
            public string abBuildinPath = "", abBackPath = "", abforcepath = "";
            public string ForceFileListOutPath = "", ForceFileTmpLoadedPath = "", UpdatedConfPath = "", BackLocalConfigPath = "", BackServerConfigPath = "";
        }

        static Paths? paths;
        static string? byteCode;

        /// <summary>The current resource language (a folder name); empty until the start-up sets it.</summary>
        public static string resLanguage = "";

        // Fixed when first used, so the per-install folder names are settled once per process.
        static Paths P => paths ??= MakePaths();

        static Paths MakePaths()
        {
            var p = new Paths();
            p.abBuildinPath = AppPackage.Root.Length == 0 ? "" : AppPackage.Root + "/";
            var data = DataFolder.Path;
            p.abBackPath = data + "/" + BibConf.DirBackAB + "/";
            p.abforcepath = data + "/" + BibConf.DirForceAB + "/";
            var config = GetConfigPath();
            p.ForceFileListOutPath = config + "force.conf";
            p.ForceFileTmpLoadedPath = config + "tmpLoaded.conf";
            p.UpdatedConfPath = config + "important.json";
            p.BackLocalConfigPath = config + "local.conf";
            p.BackServerConfigPath = config + "server.conf";
            return p;
        }

        /// <summary>The app package's folder of packaged files (empty when no package is mounted).</summary>
        public static string abBuildinPath => P.abBuildinPath;
        public static string abBackPath => P.abBackPath;
        public static string abforcepath => P.abforcepath;
        public static string ForceFileListOutPath => P.ForceFileListOutPath;
        public static string ForceFileTmpLoadedPath => P.ForceFileTmpLoadedPath;
        public static string UpdatedConfPath => P.UpdatedConfPath;
        public static string BackLocalConfigPath => P.BackLocalConfigPath;
        public static string BackServerConfigPath => P.BackServerConfigPath;

        /// <summary>
        /// The password of zipped updated tables: the app package's build setting until the start-up replaces it
        /// with the version configuration's value. Never logged.
        /// </summary>
        public static string ByteCode
        {
            get => byteCode ??= AppPackage.GetBuildSetting(ByteCodeBuildSetting);
            set => byteCode = value ?? "";
        }

        public static string GetConfigPath() => DataFolder.Path + "/" + BibConf.DirConfig + "/";

        /// <summary>
        /// The one check for names that become part of a path: relative, with "/" between non-empty segments,
        /// no "." or "..", no backslash, no ":" and no control character.
        /// </summary>
        public static bool IsSafeName(string? name) => AppPackage.IsSafeRelative(name);

        /// <summary>A name that becomes a single folder (a language code): <see cref="IsSafeName"/> without any "/".</summary>
        public static bool IsSafeFolderName(string? name) => IsSafeName(name) && !name!.Contains('/');

        /// <summary>Like <see cref="IsSafeName"/>, and logs the refusal.</summary>
        static bool Checked(string name, string what)
        {
            if (IsSafeName(name)) return true;
            QvDebuger.Err("QvPathUtil: refused " + what, name.Replace("\n", "\\n").Replace("\r", "\\r"));
            return false;
        }

        /// <summary>The suffix and language rules: the folder itself for no name; else the language folder when the name has a variant, then ".9" for a name without ".".</summary>
        static string? BundlePath(string folder, string? resName, bool checkSuffix)
        {
            if (string.IsNullOrEmpty(resName)) return folder;
            if (!Checked(resName, "bundle name")) return null;
            var dir = folder;
            if (!string.IsNullOrEmpty(resLanguage) && QvResDepManager.Singleton.IsDefLanguage(resName))
            {
                if (!Checked(resLanguage, "language folder") || resLanguage.Contains('/')) return null;
                dir += resLanguage + "/";
            }
            if (checkSuffix && !resName.Contains('.')) resName += abSuffix;
            return dir + resName;
        }

        public static string? GetForceABPath(string? resName) => BundlePath(abforcepath, resName, true);

        public static string? GetBackABPath(string? resName) => BundlePath(abBackPath, resName, true);

        /// <summary>Path inside the app package; null when no package is mounted.</summary>
        public static string? GetABBuildinPath(string? resName, bool checkSuffix)
        {
            if (abBuildinPath.Length == 0) return null;
            return BundlePath(abBuildinPath, resName, checkSuffix);
        }

        /// <summary>The app package path as an address for the web loader.</summary>
        public static string? GetWWWABBuildInPath(string? resName) =>
            GetABBuildinPath(resName, true) is { } p ? new Uri(p).AbsoluteUri : null;

        /// <summary>The forced copy, else the back copy, else the app package's.</summary>
        public static string? GetABPath(string? resName, bool wwwPath)
        {
            if (GetForceABPath(resName) is { } f && File.Exists(f)) return f;
            if (GetBackABPath(resName) is { } b && File.Exists(b)) return b;
            return wwwPath ? GetWWWABBuildInPath(resName) : GetABBuildinPath(resName, true);
        }

        /// <summary>
        /// Whether the forced or the back folder holds the bundle. Asked before every bundle load, and mostly answered
        /// no: a no is remembered (by path) until the process writes any file, since files only come into the update
        /// folders through the atomic writer (a deletion cannot make a no wrong). A yes is checked on the disk each time.
        /// </summary>
        public static bool IsInUpdateFolder(string? resName)
        {
            if (string.IsNullOrEmpty(resName)) return false;
            // The paths depend on the language and on whether the name has a variant in it: a no holds for both.
            var lang = resLanguage;
            bool variant = !string.IsNullOrEmpty(lang) && QvResDepManager.Singleton.IsDefLanguage(resName);
            lock (notInUpdateFolders)
            {
                long writes = AtomicFile.WriteCount;
                if (writes != notInUpdateFoldersAt)
                {
                    notInUpdateFolders.Clear();
                    notInUpdateFoldersAt = writes;
                }
                if (notInUpdateFolders.TryGetValue(resName, out var no) && no.Variant == variant && string.Equals(no.Language, lang, StringComparison.Ordinal))
                    return false;
            }
            if (GetForceABPath(resName) is not { } f || GetBackABPath(resName) is not { } b) return false;
            if (File.Exists(f) || File.Exists(b)) return true;
            lock (notInUpdateFolders)
            {
                // Only when nothing was written while the disk was asked.
                if (AtomicFile.WriteCount == notInUpdateFoldersAt) notInUpdateFolders[resName] = new Absent(lang, variant);
            }
            return false;
        }

        readonly record struct Absent(string Language, bool Variant);

        static readonly Dictionary<string, Absent> notInUpdateFolders = new(StringComparer.Ordinal);
        static long notInUpdateFoldersAt = -1;

        /// <summary>Download address of a bundle: the base address and the name, with ".9" for a name without "."; null for a refused name.</summary>
        public static string? GetServerPath(string url, string resName)
        {
            if (!Checked(resName ?? "", "bundle name")) return null;
            return url + (resName!.Contains('.') ? resName : resName + abSuffix);
        }

        public static void InitPath()
        {
            Directory.CreateDirectory(GetConfigPath());
            Directory.CreateDirectory(abBackPath);
            Directory.CreateDirectory(abforcepath);
        }

        public static void ClearForce()
        {
            DeleteIfExists(UpdatedConfPath);
            DeleteIfExists(ForceFileListOutPath);
            DeleteIfExists(ForceFileTmpLoadedPath);
            EmptyFolder(abforcepath);
        }

        public static void ClearBack()
        {
            DeleteIfExists(BackLocalConfigPath);
            DeleteIfExists(BackServerConfigPath);
            EmptyFolder(abBackPath);
        }

        public static void ClearConfigAndForceAndBack()
        {
            EmptyFolder(GetConfigPath());
            EmptyFolder(abforcepath);
            EmptyFolder(abBackPath);
        }

        static void DeleteIfExists(string path)
        {
            if (File.Exists(path)) File.Delete(path);
        }

        /// <summary>Deletes everything inside a folder, the folder itself stays. Links are removed, never followed.</summary>
        static void EmptyFolder(string folder)
        {
            if (!Directory.Exists(folder)) return;
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
                DeleteEntry(entry);
        }

        static void DeleteEntry(FileSystemInfo entry)
        {
            if (entry is DirectoryInfo dir && entry.LinkTarget == null)
            {
                foreach (var child in dir.EnumerateFileSystemInfos()) DeleteEntry(child);
                dir.Delete(false);
            }
            else entry.Delete();
        }

        /// <summary>
        /// A packed table by file name: the updated copy in the forced folder (a password zip) when there is one,
        /// else the text asset of that name in the built-in pack's member of that name; null when neither exists.
        /// The member bundle is unloaded again, so the table can be read more than once.
        /// </summary>
        public static byte[]? LoadBytes(string name)
        {
            var forced = GetForceABPath(name);
            if (forced == null) return null;
            if (File.Exists(forced)) return Unzip(File.ReadAllBytes(forced));
            return LoadPackedBytes(name);
        }

        /// <summary>The text asset <paramref name="name"/> of the built-in pack's member of that name; null when there is none. The member is unloaded again.</summary>
        public static byte[]? LoadPackedBytes(string name)
        {
            var bundle = QvBibManager.Singleton.LoadBundle(name);
            if (bundle == null) return null;
            try
            {
                return bundle.LoadAsset<TextResource>(name)?.Bytes;
            }
            finally
            {
                bundle.Unload(false);
            }
        }

        /// <summary>
        /// The first entry of a zip protected by <see cref="ByteCode"/>, read whole. Its length must be the one the
        /// archive records; a damaged archive, a wrong password or a length that does not match is logged and gives null.
        /// </summary>
        public static byte[]? Unzip(byte[]? orgData)
        {
            if (orgData == null) return null;
            try
            {
                using var zip = new ZipFile(new MemoryStream(orgData, false)) { Password = ByteCode };
                if (zip.Count == 0)
                {
                    QvDebuger.Err("Unzip: the archive has no entry");
                    return null;
                }
                var entry = zip[0];
                if (!entry.IsFile || entry.Size < 0 || entry.Size > Array.MaxLength)
                {
                    QvDebuger.Err("Unzip: the first entry is no readable file", entry.Name);
                    return null;
                }
                using var input = zip.GetInputStream(entry);
                // Read one byte past the recorded size at most: more data than recorded is as wrong as less.
                var output = new MemoryStream();
                var buf = new byte[81920];
                while (output.Length <= entry.Size)
                {
                    int n = input.Read(buf, 0, (int)Math.Min(buf.Length, entry.Size + 1 - output.Length));
                    if (n <= 0) break;
                    output.Write(buf, 0, n);
                }
                if (output.Length != entry.Size)
                {
                    QvDebuger.Err("Unzip: entry " + entry.Name + " holds " + (output.Length > entry.Size ? "more" : output.Length.ToString()) + " bytes, the archive records " + entry.Size);
                    return null;
                }
                return output.ToArray();
            }
            catch (Exception e) when (e is ZipException or IOException or InvalidDataException or ArgumentException
                                          or IndexOutOfRangeException or NotSupportedException
                                          or ICSharpCode.SharpZipLib.SharpZipBaseException)
            {
                QvDebuger.Err("Unzip failed: " + e.Message);
                return null;
            }
        }

        /// <summary>MD5 of the bytes as 32 upper-case hexadecimal digits.</summary>
        public static string GetMd5(byte[]? data) => Convert.ToHexString(MD5.HashData(data ?? Array.Empty<byte>()));

        internal static void ResetStatics()
        {
            paths = null;
            byteCode = null;
            resLanguage = "";
            lock (notInUpdateFolders)
            {
                notInUpdateFolders.Clear();
                notInUpdateFoldersAt = -1;
            }
        }
    }
}
