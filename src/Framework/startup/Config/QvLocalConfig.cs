using System.Text;
using Base.Resource;
using Base.SDK;
using Engine;

namespace Base.StartUp
{
    /// <summary>
    /// The configuration the app package brings ("LocalConfig": named profiles, "formal" for the live servers) and its
    /// scrambled cached copy in the config folder, which records what the device has reached since (forced-resource
    /// version, chosen region). Comparing the two tells whether the package is newer or older than the device's data.
    /// A hidden console trigger selects a test profile for the next start.
    /// <para>
    /// The scrambled form: five zero bytes, five filler bytes, then a key whose first byte is its length L, then the
    /// text XORed with the key. A copy too short for its key, with a key length of zero, or whose text does not parse
    /// as a JSON object is logged and treated as absent. The cached copy is written atomically.
    /// </para>
    /// </summary>
    public class QvLocalConfig
    {
        public const string FORMAL_KEY = "formal";
        public const string LOCAL_CONF_KEY = "LC_URL_ADREE_Key";
        public const string PackagedName = "LocalConfig";
        public const string FakeTagFile = "fake.tag";
        const int HeaderLength = 10;

        static QvLocalConfig? singleton;

        /// <summary>
        /// When set, these base addresses replace the channel's base addresses of the document: the desktop program
        /// points every profile at its content server this way (see docs/sdk-standin.md).
        /// </summary>
        public static IReadOnlyList<string>? ChannelUrlOverride;

        public static QvLocalConfig Singleton => singleton ??= new QvLocalConfig();

        public bool FullPackage { get; set; } = true;
        public int LocalAppVersion { get; set; }
        public string ConfigTag { get; set; } = "";
        public int LocalForceResVersion { get; set; }
        public int PacakgeForceResVersion { get; set; }
        public bool IsNewApp { get; set; }
        public bool IsOldApp { get; set; }
        public bool IsFake { get; set; }
        public bool EnableBigZone { get; set; }

        public List<string> ConfigUrlList = new();
        public List<string> BigZoneConfigUrlList = new();
        public List<string> channelUrlList = new();

        public JSONObject? usingJson;
        public JSONObject? json;
        public JSONObject? buildJson;
        public string cachePath = "";

        /// <summary>The selected profile's name.</summary>
        public string ProfileName { get; private set; } = FORMAL_KEY;

        public void Init()
        {
            QvGameSDK.CalculateNormalizeString(5);
            json = null;
            usingJson = null;
            IsNewApp = false;
            FullPackage = true;
            cachePath = QvPathUtil.GetConfigPath() + QvPathUtil.BuildInVersionConfigName;

            var cached = ReadCached();
            var packaged = ReadPackaged();

            var name = Settings.GetString(LOCAL_CONF_KEY, FORMAL_KEY);
            if (name.Length == 0) name = FORMAL_KEY;
            if (name != FORMAL_KEY && !(cached?.HasKey(name) ?? false) && !(packaged?.HasKey(name) ?? false))
            {
                QvDebuger.Wrn("QvLocalConfig: stored profile not found, using formal", name);
                name = FORMAL_KEY;
            }
            ProfileName = name;
            IsFake = name != FORMAL_KEY;

            var cachedProfile = cached?[name].AsObject;
            var packagedProfile = packaged?[name].AsObject;

            if (cachedProfile == null || !cachedProfile.HasKey("appVer"))
                Use(packagedProfile, packaged);
            else if (packagedProfile != null && cachedProfile["appVer"].AsInt == packagedProfile["appVer"].AsInt)
            {
                if (packagedProfile["forceResVer"].AsInt > cachedProfile["forceResVer"].AsInt)
                {
                    Use(packagedProfile, packaged);
                    IsNewApp = true;
                }
                else Use(cachedProfile, cached);
            }
            else if (packagedProfile != null)
            {
                Use(packagedProfile, packaged);
                if (packagedProfile["appVer"].AsInt < cachedProfile["appVer"].AsInt) IsOldApp = true;
                else IsNewApp = true;
            }
            else
            {
                // A package without this profile has nothing to compare with: the device's copy is all there is.
                Use(cachedProfile, cached);
            }

            PacakgeForceResVersion = packagedProfile?["forceResVer"].AsInt ?? 0;

            // Filled afresh on every read, so a second read does not list the addresses twice.
            channelUrlList.Clear();
            if (ChannelUrlOverride is { Count: > 0 } forced) channelUrlList.AddRange(forced);
            else if (json?[FORMAL_KEY]["channelUrl"][QvChannelManager.ChannelName] is { IsArray: true } bases)
                foreach (var b in bases.Children) channelUrlList.Add(b.Value);

            if (usingJson != null && usingJson.HasKey("appVer"))
            {
                ConfigUrlList.Clear();
                BigZoneConfigUrlList.Clear();
                if (IsFake) QvDebuger.Log("你发现了一个惊天大秘密,当前fake配置", name);
                LocalAppVersion = usingJson["appVer"].AsInt;
                FullPackage = usingJson["fullPackage"].AsBool;
                ConfigTag = usingJson["configTag"].Value;
                LocalForceResVersion = usingJson["forceResVer"].AsInt;
                MakeUrlList(usingJson["configUrl"].Value, ConfigUrlList);
                MakeUrlList(usingJson["bigZoneConfigUrl"].Value, BigZoneConfigUrlList);
                EnableBigZone = usingJson["bigZoneEnable"].AsBool;
            }

            if (json != null)
                foreach (var (_, profile) in json)
                    if (profile["cmd"].Value is { Length: > 0 } cmd) QvDebuger.AddTrigger(cmd, onFakeTriggerd);

            buildJson = packaged?[FORMAL_KEY].HasKey("setting") == true ? packaged[FORMAL_KEY]["setting"].AsObject : null;
            QvDebuger.Log(usingJson?.ToString() ?? "QvLocalConfig: no local configuration");
        }

        void Use(JSONObject? profile, JSONObject? document)
        {
            usingJson = profile;
            json = document;
        }

        JSONObject? ReadCached()
        {
            if (!File.Exists(cachePath)) return null;
            try
            {
                var plain = Code2(File.ReadAllBytes(cachePath));
                if (plain == null)
                {
                    QvDebuger.Err("QvLocalConfig: the cached copy is cut short or has no key; ignored", cachePath);
                    return null;
                }
                var doc = JSONNode.Parse(plain).AsObject;
                if (doc == null) QvDebuger.Err("QvLocalConfig: the cached copy is not a JSON object; ignored", cachePath);
                return doc;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                QvDebuger.Err(e.Message, e.StackTrace);
                return null;
            }
        }

        static JSONObject? ReadPackaged()
        {
            var asset = QvBibResources.Load<TextResource>(PackagedName);
            if (asset == null) return null;
            var raw = asset.Bytes;
            try
            {
                JSONNode doc;
                if (raw.Length >= 2 && raw[0] == 0 && raw[1] == 0)
                {
                    var plain = Code2(raw);
                    if (plain == null)
                    {
                        QvDebuger.Err("QvLocalConfig: the packaged copy is scrambled but cut short or has no key; ignored");
                        return null;
                    }
                    doc = JSONNode.Parse(plain);
                }
                else doc = JSONNode.Parse(asset.Text);
                var obj = doc.AsObject;
                if (obj == null) QvDebuger.Err("QvLocalConfig: the packaged copy is not a JSON object; ignored");
                return obj;
            }
            catch (FormatException e)
            {
                QvDebuger.Err("QvLocalConfig: the packaged copy does not parse", e.Message);
                return null;
            }
        }

        /// <summary>The build setting of that key from the packaged "formal" profile's "setting"; "" without one.</summary>
        public string GetSetting(string key) => buildJson == null ? "" : buildJson[key].Value;

        /// <summary>The channel base address at <paramref name="idx"/>, else the first; "" (with an error) when there is none.</summary>
        public string GetChannelUrl(int idx)
        {
            if (channelUrlList.Count == 0)
            {
                QvDebuger.Err("QvLocalConfig: no channel base address for the channel", QvChannelManager.ChannelName);
                return "";
            }
            return idx >= 0 && idx < channelUrlList.Count ? channelUrlList[idx] : channelUrlList[0];
        }

        /// <summary>
        /// Fills <paramref name="list"/> with the channel's base addresses followed by <paramref name="urlSuffix"/>; a
        /// suffix that is a full address ("http...") is added once instead. Empty without channel base addresses.
        /// </summary>
        public void MakeUrlList(string urlSuffix, List<string> list)
        {
            list.Clear();
            foreach (var b in channelUrlList)
            {
                if (urlSuffix.StartsWith("http", StringComparison.Ordinal))
                {
                    list.Add(urlSuffix);
                    break;
                }
                list.Add(b + urlSuffix);
            }
        }

        /// <summary>Raises the device's forced-resource version to <paramref name="forceResVer"/> and saves, when it is higher.</summary>
        public void SaveToLocal(int forceResVer)
        {
            if (usingJson == null || LocalForceResVersion >= forceResVer) return;
            LocalForceResVersion = forceResVer;
            usingJson["forceResVer"] = forceResVer;
            if (Save()) QvDebuger.Log("->SaveToLocal->版本号写入本地配置成功，版本号=" + forceResVer);
        }

        public void SaveToLocalForceResVer(int forceResVer)
        {
            if (usingJson == null) return;
            usingJson["forceResVer"] = forceResVer;
            if (Save()) QvDebuger.Log("->SaveToLocalForceResVer->版本号写入本地配置成功，版本号=" + forceResVer);
        }

        public void SaveToLocalConfigTag(string configTag)
        {
            if (usingJson == null) return;
            usingJson["configTag"] = configTag;
            if (Save()) QvDebuger.Log("->SaveToLocalConfigTag->大区写入本地配置成功，大区CDN文件夹=" + configTag);
        }

        public void SetConfigTag(string configTag) => ConfigTag = configTag;

        public void SetLocalForceResVer(int forceResVer) => LocalForceResVersion = forceResVer;

        public void SetLocalPacakgeForceResVersion(int packageForceResVer) => PacakgeForceResVersion = packageForceResVer;

        /// <summary>Writes the whole document in use, scrambled with a new key, over the cached copy.</summary>
        bool Save()
        {
            if (json == null) return false;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(cachePath)!);
                AtomicFile.WriteAllBytes(cachePath, Code1(Encoding.UTF8.GetBytes(json.ToString())));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                QvDebuger.Err("写入磁盘出错 LocalConfig", e.Message, e.StackTrace);
                QvStartupTip.Singleton.TipWriteFileError("QvLocalConfig", null, null);
                return false;
            }
        }

        /// <summary>The console trigger: the profile whose "cmd" it is becomes the profile of the next start.</summary>
        public void onFakeTriggerd(string trigger)
        {
            if (json == null) return;
            foreach (var (name, profile) in json)
            {
                if (profile["cmd"].Value != trigger) continue;
                var tag = DataFolder.Path + "/" + FakeTagFile;
                try
                {
                    if (name == FORMAL_KEY)
                    {
                        QvDebuger.Log("你已经切回Formal配置，重启生效");
                        if (File.Exists(tag)) File.Delete(tag);
                    }
                    else
                    {
                        QvDebuger.Log("你发现了一个秘密，已切换至fake配置，重启生效", name);
                        if (!File.Exists(tag)) AtomicFile.WriteAllText(tag, "1");
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    QvDebuger.Err("QvLocalConfig: " + FakeTagFile, e.Message);
                }
                IsFake = name != FORMAL_KEY;
                Settings.SetString(LOCAL_CONF_KEY, name);
                Settings.Save();
                return;
            }
        }

        /// <summary>Scrambles <paramref name="data"/> with a new key (XORing the input array in place first).</summary>
        public static byte[] Code1(byte[] data) => Code1(data, Random.Shared.Next(3, 33));

        internal static byte[] Code1(byte[] data, int keyLength)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (keyLength is < 1 or > 255) throw new ArgumentOutOfRangeException(nameof(keyLength));
            var key = new byte[keyLength];
            key[0] = (byte)keyLength;
            for (int i = 1; i < keyLength; i++) key[i] = (byte)Random.Shared.Next(10, 100);
            for (int i = 0; i < data.Length; i++) data[i] ^= key[i % keyLength];
            var result = new byte[HeaderLength + keyLength + data.Length];
            for (int i = 5; i < HeaderLength; i++) result[i] = (byte)Random.Shared.Next(10, 100);
            key.CopyTo(result, HeaderLength);
            data.CopyTo(result, HeaderLength + keyLength);
            return result;
        }

        /// <summary>Unscrambles; null for a copy too short to hold its key or with a key length of zero.</summary>
        public static byte[]? Code2(byte[] data)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (data.Length <= HeaderLength) return null;
            int keyLength = data[HeaderLength];
            if (keyLength == 0 || data.Length < HeaderLength + keyLength) return null;
            var key = data.AsSpan(HeaderLength, keyLength);
            var text = new byte[data.Length - HeaderLength - keyLength];
            for (int i = 0; i < text.Length; i++) text[i] = (byte)(data[HeaderLength + keyLength + i] ^ key[i % keyLength]);
            return text;
        }

        internal static void ResetStatics()
        {
            singleton = null;
            ChannelUrlOverride = null;
        }
    }
}
