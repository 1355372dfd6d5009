using Base.Resource;
using Base.SDK;
using Engine;

namespace Base.StartUp
{
    /// <summary>
    /// The publisher channel the app package was built for, from the packaged "channel" table: its name selects SDK
    /// behaviour (splash hand-shake, region choice, launch reports, language mapping), its id fills the channel slot
    /// of every content address.
    /// </summary>
    public static class QvChannelManager
    {
        public const string TableName = "channel";
        public const string NotLoaded = "-1";
        public const string DefaultName = "editor";

        public static string curChannel = NotLoaded;
        public static string curChannelName = DefaultName;

        public static string Channel => curChannel;

        public static string ChannelName => curChannelName;

        /// <summary>Loads the table once; a table whose "current" names no entry is read again by the next call.</summary>
        public static void Init()
        {
            if (curChannel != NotLoaded) return;
            var asset = QvBibResources.Load<TextResource>(TableName);
            if (asset == null)
            {
                EngineLog.Error("加载Channel配置失败");
                return;
            }
            JSONObject? table;
            try
            {
                table = JSONNode.Parse(asset.Bytes).AsObject;
            }
            catch (JSONFormatException e)
            {
                QvDebuger.Err("QvChannelManager: the channel table is not JSON", e.Message);
                return;
            }
            if (table == null || !table.HasKey("current")) return;
            curChannelName = table["current"].Value;
            if (table.HasKey(curChannelName)) curChannel = table[curChannelName].Value;
            QvDebuger.Log("curChannel->" + curChannelName + ":" + curChannel);
            QvGameSDK.CalculateNormalizeString(2);
        }

        /// <summary>A publisher channel: the name contains "kobusdk".</summary>
        public static bool IsKoBu() => curChannelName.Contains("kobusdk", StringComparison.Ordinal);

        /// <summary>The publisher channel without SDK: the name contains "kobusdk_nosdk".</summary>
        public static bool IsKoBu_NOSDK() => curChannelName.Contains("kobusdk_nosdk", StringComparison.Ordinal);

        internal static void ResetStatics()
        {
            curChannel = NotLoaded;
            curChannelName = DefaultName;
        }
    }
}
