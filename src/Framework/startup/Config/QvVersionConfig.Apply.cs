using Base.Resource;
using Engine;

namespace Base.StartUp
{
    public partial class QvVersionConfig
    {
        const string ByteCodeKey = "byteCode";
        const string TestOverrideKey = "forceUnderMarkForTest";

        /// <summary>Reads a valid document into the fields, settles review mode and builds the address lists.</summary>
        void apply(JSONObject doc)
        {
            AppVersion = doc["app"].AsInt;
            IsForceUpdateApp = doc["forceApp"].AsBool;
            AppStoreUpdateApp = doc["appStore"].AsBool;
            AppStoreConfig = doc["appStore"].Value;
            BackDownloadType = doc["backDownloadType"].Value;
            BattleVersion = doc["battleRes"].AsInt;
            IsDebug = doc["debug"].AsBool;
            int bgNum = doc["bgNum"].AsInt;
            LoadingBgNum = bgNum < 2 ? 1 : bgNum;
            ServerListVersion = doc["serverList"].AsInt;
            ForceResVersion = doc["forceRes"].AsInt;
            ForceCheckForceVersion = doc["forceCheckForce"].AsInt;
            BackResVersion = doc["backRes"].AsInt;
            NoticeVersion = doc["notice"].AsInt;
            if (doc["log"].AsBool) QvDebuger.SetWorking();
            MarkDetail = doc.HasKey("markDetail") ? doc["markDetail"] : null;
            IsUnderMark = doc["underMark"].AsBool;
            doIPMarkCheck = doc["ipMarkCheck"].AsBool;
            ForceLanguage = languageFolder(doc["language"].Value, "language");
            MultiLanguageList = languageList(doc["multiLanguage"]);
            MaintainDesc = doc["maintain"].Value;
            RepairJson = doc["repair"].AsObject;

            matchReviewSettings(doc["gsArr"]);
            if (doc[ByteCodeKey].Value is { Length: > 0 } byteCode) QvPathUtil.ByteCode = byteCode;

            if (Settings.HasKey(QvLanguageConfig.SdkReviewStateKey))
            {
                QvDebuger.Log("->VersionConfig->获取SDK审核状态");
                int state = Settings.GetInt(QvLanguageConfig.SdkReviewStateKey, -1);
                if (state != -1)
                {
                    IsUnderMark = state == 1;
                    QvDebuger.Log("->VersionConfig->SDK审核状态=" + (IsUnderMark ? "True" : "False"));
                }
            }
            if (doc.HasKey(TestOverrideKey))
            {
                IsUnderMark = doc[TestOverrideKey].AsBool;
                QvDebuger.Log("->VersionConfig->强制覆盖审核状态，方便测试->forceUnderMarkForTest=" + (IsUnderMark ? "True" : "False"));
            }

            EvtUrl = doc["evtUrl"].Value;
            buildUrlLists(doc);
        }

        /// <summary>
        /// Review mode from the document's build-setting matches: an element whose value equals the packaged build
        /// setting of its key, or, for the key "sdk_channel", the channel the native SDK reports. Never turns it off.
        /// </summary>
        void matchReviewSettings(JSONNode gsArr)
        {
            if (!gsArr.IsArray) return;
            var local = QvLocalConfig.Singleton;
            foreach (var element in gsArr.Children)
            {
                string k = element["key"].Value, v = element["value"].Value;
                if (v == local.GetSetting(k)) IsUnderMark = true;
                else if (k == "sdk_channel" && getSDKChannel() == v) IsUnderMark = true;
            }
        }

        /// <summary>The channel the native SDK reports; "" when it reports none or the call fails.</summary>
        public string getSDKChannel()
        {
            string result;
            try
            {
                result = QvAndroidBrigde.Singleton.CallMethod<string>("GetSDKChannel") ?? "";
            }
            catch (Exception e)
            {
                QvDebuger.Err("get sdk channel 失败");
                QvDebuger.Err(e.ToString());
                result = "";
            }
            QvDebuger.Wrn("sdkChannel=" + result);
            return result;
        }

        void buildUrlLists(JSONObject doc)
        {
            var local = QvLocalConfig.Singleton;
            local.MakeUrlList(doc["appUrl"].Value, AppUrlList);
            local.MakeUrlList(doc["backResUrl"].Value, BackResUrlList);
            local.MakeUrlList(doc["forceResUrl"].Value, ForceResUrlList);
            local.MakeUrlList(doc["backDownloadUrl"].Value, BackDownloadUrlList);
            local.MakeUrlList(doc["forceDownloadUrl"].Value, ForceDownloadUrlList);
            local.MakeUrlList(doc["serverListUrl"].Value, ServerListUrlList);
            local.MakeUrlList(doc["noticeUrl"].Value, NoticeUrlList);
            local.MakeUrlList(doc["maintainUrl"].Value, MaintainNoticeUrlList);
            if (IsUnderMark)
            {
                if (doc.HasKey("markServerListUrl")) local.MakeUrlList(doc["markServerListUrl"].Value, ServerListUrlList);
                if (doc.HasKey("markNoticeUrl")) local.MakeUrlList(doc["markNoticeUrl"].Value, NoticeUrlList);
            }
            MarkUrlList.Clear();
            LoginUrlList.Clear();
            LoginUrlList.Add(doc["loginUrl"].Value);
            MarkUrlList.Add(doc["markUrl"].Value);
            downloadBases(ForceDownloadUrlList);
            downloadBases(BackDownloadUrlList);
        }

        /// <summary>
        /// Each download base filled with the channel id and the configuration tag, followed by "{0}/", the slot of
        /// the file version that the file downloaders fill. A base whose format does not fit is dropped with an error.
        /// </summary>
        void downloadBases(List<string> list)
        {
            var channel = QvChannelManager.curChannel;
            var tag = QvLocalConfig.Singleton.ConfigTag;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (formatUrl(list[i], channel, tag) is { } filled) list[i] = filled + "{0}/";
                else list.RemoveAt(i);
            }
        }

        /// <summary>A language code that becomes a folder name: itself when safe, else "" with an error.</summary>
        static string languageFolder(string code, string key)
        {
            if (code.Length == 0 || QvPathUtil.IsSafeFolderName(code)) return code;
            QvDebuger.Err("QvVersionConfig: \"" + key + "\" is not a usable language folder name; ignored", code);
            return "";
        }

        /// <summary>The language choices whose codes are safe folder names; null when the value is no array.</summary>
        static JSONArray? languageList(JSONNode value)
        {
            if (!value.IsArray) return null;
            var list = new JSONArray();
            foreach (var entry in value.Children)
                if (languageFolder(entry["lan"].Value, "multiLanguage").Length > 0) list.Add(entry);
            return list;
        }
    }
}
