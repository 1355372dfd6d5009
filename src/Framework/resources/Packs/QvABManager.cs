using Engine;

namespace Base.Resource
{
    /// <summary>
    /// Version bookkeeping of bundles: the three version lists (QvABManager.VersionLists.cs) and the built-in pack
    /// index, read when the manager is created and again on <see cref="Reset"/>, which fills
    /// <see cref="buildInMD5Map"/> and sets up the pack loaders; and the choice of a bundle's source
    /// (QvABManager.Sources.cs).
    /// </summary>
    public partial class QvABManager
    {
        /// <summary>Name of the index's text asset: the pack file name without extension.</summary>
        public const string IndexAssetName = "35f2a67a57ecdd236f3bf273af337e7f";

        static QvABManager? instance;

        /// <summary>Member name -> upper-case MD5 of its plain content, from the pack index.</summary>
        public Dictionary<string, string> buildInMD5Map = new(StringComparer.Ordinal);

        // The index as first read. The index bundle stays open, so later reads parse these bytes again.
        Bundle? indexBundle;
        byte[]? indexBytes;

        public static QvABManager Singleton
        {
            get
            {
                if (instance == null)
                {
                    // Published before the lists and the index are read, so the pack loaders may ask for it meanwhile.
                    instance = new QvABManager();
                    instance.LoadVersionConf();
                }
                return instance;
            }
        }

        /// <summary>The pack index's MD5 of a member, or null.</summary>
        public string? GetBuildInMD5(string withFolderResName)
        {
            if (string.IsNullOrEmpty(withFolderResName)) return null;
            var name = withFolderResName.Contains('.') ? withFolderResName : withFolderResName + QvPathUtil.abSuffix;
            return buildInMD5Map.TryGetValue(name, out var m) ? m : null;
        }

        void ReadBuildInIndex()
        {
            var md5 = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                var bytes = LoadIndexBytes();
                if (bytes == null) return;
                // Parse a copy: the encrypted part is unscrambled in place, and the kept bytes must stay as read.
                var b = (byte[])bytes.Clone();
                int off = 0;
                bool oneBundle = XBuffer.ReadBool(b, ref off);
                bool encrypt = XBuffer.ReadBool(b, ref off);
                KeyedText.Open(b, ref off, encrypt, "pack index");
                bool hasAbc = XBuffer.ReadBool(b, ref off);
                int count = XBuffer.ReadInt(b, ref off);
                if (count < 0) throw new InvalidDataException("pack index: negative member count " + count);
                var offsets = new Dictionary<string, long>(StringComparer.Ordinal);
                var names = new Dictionary<string, string>(StringComparer.Ordinal);
                // Nothing is sized by the count: a garbled count runs into the end of the bytes and stops there.
                for (int i = 0; i < count; i++)
                {
                    string name = XBuffer.ReadString(b, ref off);
                    string newName = XBuffer.ReadString(b, ref off);
                    string m = XBuffer.ReadString(b, ref off);
                    int offset = XBuffer.ReadInt(b, ref off);
                    md5[name] = m;
                    names[name] = newName;
                    // Only one-bundle mode reads offsets: there a negative one points before the members.
                    if (!oneBundle) continue;
                    if (offset < 0)
                    {
                        QvDebuger.Err("pack index: member " + name + " has the negative offset " + offset);
                        continue;
                    }
                    offsets[name] = offset + BibConf.ResConfLength;
                }
                var path = QvPathUtil.GetABBuildinPath(BibConf.ResName, false)!;
                if (oneBundle) QvBibManager.Singleton.Init(encrypt, path, offsets);
                else QvBibManager.Singleton.Init(encrypt, names);
                if (hasAbc) QvAbcManager.Singleton.InitConfig(encrypt, oneBundle);
                else QvAbcManager.Singleton.InitConfig();
            }
            catch (Exception e)
            {
                QvDebuger.Err(e.Message, e.StackTrace);
            }
            finally
            {
                // What was read stays; an index that could not be read leaves an empty map.
                buildInMD5Map = md5;
            }
        }

        byte[]? LoadIndexBytes()
        {
            if (indexBytes != null) return indexBytes;
            var path = QvPathUtil.GetABBuildinPath(BibConf.ResName, false);
            if (path == null || !File.Exists(path))
            {
                QvDebuger.Wrn("no built-in pack", BibConf.ResName);
                return null;
            }
            indexBundle = Bundle.LoadFromFile(path, (ulong)BibConf.ResOffset);
            indexBytes = indexBundle?.LoadAsset<TextResource>(IndexAssetName)?.Bytes;
            return indexBytes;
        }

        internal static void ResetStatics()
        {
            instance?.indexBundle?.Unload(true);
            instance = null;
        }
    }
}
