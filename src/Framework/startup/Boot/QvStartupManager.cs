using Base.Resource;
using Base.SDK;
using Engine;

namespace Base.StartUp
{
    /// <summary>
    /// Runs everything between the end of the splash and the loading of the game logic module: it settles the
    /// channel and the language, installs the start-up views, reads the local configuration and resets the
    /// downloaded data of a changed app package; a debug start then calls back at once. Otherwise a chain of
    /// downloaders runs, each one's completion starting the next: region choice, version configuration, language
    /// choice, app package check (with the optional device-mark check), maintenance or repair, forced resource
    /// update, and <see cref="startEnd"/>, which loads the tables the game needs and calls back.
    /// <para>
    /// The stages whose downloaders are not built yet are single methods in <c>QvStartupManager.LaterStages.cs</c>:
    /// each logs that it is skipped and goes on as the finished downloader does when it has nothing to do.
    /// </para>
    /// <para>
    /// Decisions: a second <see cref="Start"/> in one process is ignored with a warning. Language codes that become
    /// folder names (the version configuration's "ForceLanguage", the player's choice) must pass
    /// <see cref="QvPathUtil.IsSafeFolderName"/>, else they are logged and ignored. With no language view installed the
    /// language step goes on in the language already settled. Every wipe of downloaded data (new or old app package,
    /// region switch, repair) is followed by a reload of the lists that describe it, so no stale list says that a
    /// deleted file is present.
    /// </para>
    /// </summary>
    public partial class QvStartupManager
    {
        /// <summary>Set to 1 when a repair runs; deleted by the next start that reaches the forced update.</summary>
        public const string RepairMarkerKey = "_StartUp_Repair_Game";

        /// <summary>A region switch requested by the game logic module: the new config tag.</summary>
        public const string SwitchConfigTagKey = "_qv2_SwitchServerRegionWindow_ConfigTag_";

        /// <summary>With <see cref="SwitchConfigTagKey"/>: the forced-resource version of the new region.</summary>
        public const string SwitchForceResVerKey = "_qv2_SwitchServerRegionWindow_ForceResVer_";

        static QvStartupManager? singleton;

        Action? callBack;
        int flag;
        int flagTotal;
        bool started;

        public static QvStartupManager Singleton => singleton ??= new QvStartupManager();

        /// <summary>Starts the start-up; <paramref name="callback"/> runs when the game may start (at once in debug mode).</summary>
        public void Start(Action callback, bool debugMode)
        {
            if (started)
            {
                QvDebuger.Wrn("QvStartupManager.Start: the start-up already runs in this process; this call is ignored");
                return;
            }
            started = true;

            QvGameSDK.CalculateNormalizeString(1);
            QvLaunchFlowRecord.DoEvent(FlowEvent.Launch, "");
            ScreenInfo.SleepTimeout = ScreenInfo.NeverSleep;
            QvDebuger.Log("系统语言 > " + DeviceLanguages.Current);

            QvChannelManager.Init();
            QvLanguageConfig.LoadLanguage();
            InitLanguageFont();

            installViews();

            callBack = callback;

            var local = QvLocalConfig.Singleton;
            local.Init();
            if (local.IsNewApp)
            {
                QvDebuger.Log("这是新包");
                wipeDownloads();
            }
            else if (local.IsOldApp)
            {
                QvDebuger.Log("这是老包");
                // The same wipe as for a newer package: the lists in memory describe the deleted files too.
                wipeDownloads();
            }

            QvDebuger.Log("QvStartupManager.Start debugMode=" + debugMode);
            if (debugMode)
            {
                callBack?.Invoke();
                return;
            }

            QvGameSDK.CalculateNormalizeString(9);
            QvLaunchFlowRecord.DoEvent(FlowEvent.CheckAppUpdate, "");
            // The engine keeps no cache of downloaded bundles, so there is none to clear before the update.
            QvWWWLoader.Singleton.UseCache = false;
            QvVersionConfig.Singleton.SetUrlList(local.ConfigUrlList);
            giveVersionCheckerUrls(local.ConfigUrlList);
            if (QvChannelManager.IsKoBu() && local.EnableBigZone) checkBigZone();
            else checkVersionConfig();
        }

        /// <summary>
        /// Deletes the forced, back and configuration data and everything that lists it, then reads the local
        /// configuration again (a newer or older app package, a region switch).
        /// </summary>
        static void wipeDownloads()
        {
            QvPathUtil.ClearForce();
            QvForceManager.Singleton.Clear();
            QvPathUtil.ClearBack();
            QvABManager.Singleton.Reset();
            QvPathUtil.ClearConfigAndForceAndBack();
            QvPathUtil.InitPath();
            QvLocalConfig.Singleton.Init();
        }

        void checkVersionConfig() => QvVersionConfig.Singleton.CheckUpdate(selectLanguage, false);

        /// <summary>The region window chose a region: switch to it, then fetch its version configuration.</summary>
        void onBigZoneSelected(string configTag, int forcerResVer)
        {
            switchBigZone(configTag, forcerResVer);
            checkVersionConfig();
        }

        /// <summary>
        /// No region was chosen. A switch the game logic module stored (a non-empty tag and a version of 0 or more) is
        /// applied now and its keys deleted; a switch with an empty tag or a negative version is ignored and its keys
        /// stay.
        /// </summary>
        void onBigZoneSkipped()
        {
            if (Settings.HasKey(SwitchConfigTagKey) && Settings.HasKey(SwitchForceResVerKey))
            {
                var tag = Settings.GetString(SwitchConfigTagKey);
                int version = Settings.GetInt(SwitchForceResVerKey, -1);
                if (tag.Length > 0 && version >= 0)
                {
                    switchBigZone(tag, version);
                    Settings.DeleteKey(SwitchConfigTagKey);
                    Settings.DeleteKey(SwitchForceResVerKey);
                    Settings.Save();
                }
                else QvDebuger.Wrn("QvStartupManager: the stored region switch is ignored", tag, version);
            }
            checkVersionConfig();
        }

        static void switchBigZone(string configTag, int forceResVer)
        {
            QvDebuger.Log("QvStartupManager: switching to the region", configTag, forceResVer);
            wipeDownloads();
            var local = QvLocalConfig.Singleton;
            local.ConfigTag = configTag;
            local.SaveToLocalConfigTag(configTag);
            local.LocalForceResVersion = forceResVer;
            local.SaveToLocalForceResVer(forceResVer);
        }

        /// <summary>The version configuration is in: offer the language choice when no language is stored yet.</summary>
        void selectLanguage()
        {
            eventMark("启动游戏");
            var list = QvVersionConfig.Singleton.MultiLanguageList;
            if (!QvLanguageConfig.LanguageSelected() && list != null && list.Count > 0)
            {
                if (QvStartupTip.langaugeView != null)
                {
                    QvStartupTip.Singleton.ShowLanguageSelect(list, onLanguageSelected);
                    return;
                }
                // Nothing could answer the choice: the start-up goes on in the language it has settled.
                QvDebuger.Log("QvStartupManager: no language view is installed; going on in " + QvPathUtil.resLanguage);
            }
            updateApp();
        }

        void onLanguageSelected(string language)
        {
            eventMark("选择语言");
            if (IsLanguageCode(language, "the chosen language"))
            {
                QvLanguageConfig.SelectLanguage(language);
                QvForceManager.Singleton.AddUpdateLanguage(language);
                QvForceManager.Singleton.UpdateEnd();
            }
            updateApp();
        }

        /// <summary>A language code that may become a folder name; anything else is logged as <paramref name="what"/>.</summary>
        static bool IsLanguageCode(string? language, string what)
        {
            if (QvPathUtil.IsSafeFolderName(language)) return true;
            QvDebuger.Err("QvStartupManager: " + what + " is not a usable language code; ignored",
                (language ?? "null").Replace("\n", "\\n").Replace("\r", "\\r"));
            return false;
        }

        void updateApp()
        {
            var vc = QvVersionConfig.Singleton;
            if (vc.ForceLanguage.Length > 0 && IsLanguageCode(vc.ForceLanguage, "\"ForceLanguage\""))
            {
                QvPathUtil.resLanguage = vc.ForceLanguage;
                QvLanguageConfig.SelectLanguage(vc.ForceLanguage);
                QvForceManager.Singleton.AddUpdateLanguage(vc.ForceLanguage);
                QvForceManager.Singleton.UpdateEnd();
            }

            handOverAppUpdater(vc);
            var force = QvForceFileList.Singleton;
            force.ForceCheckVersion = vc.ForceCheckForceVersion;
            force.Reset(vc.ForceResVersion);
            force.SetUrlList(vc.ForceResUrlList);
            force.downloadUrlList = vc.ForceDownloadUrlList;
            handOverBackFileList(vc);
            handOverServerList(vc);
            handOverNotice(vc);
            handOverMaintainNotice(vc);
            handOverHistoryServer(vc);
            handOverSpecialMarker(vc);

            if (!QvVersionConfig.IsUnderMark && vc.doIPMarkCheck)
            {
                flagTotal = 2;
                checkDeviceMark();
            }
            else flagTotal = 1;
            QvLaunchFlowRecord.DoEvent(FlowEvent.CheckAppUpdate, "");
            checkAppUpdate();
        }

        /// <summary>One of the base checks (app package, device mark) has called back; the last one goes on.</summary>
        void endBaseCheck()
        {
            flag++;
            if (flag >= flagTotal) maintainOrRepair();
        }

        void maintainOrRepair()
        {
            var vc = QvVersionConfig.Singleton;
            if (vc.MaintainDesc.Length > 0)
            {
                QvStartupTip.Singleton.TipForRestartGame(vc.MaintainDesc, null);
                return;
            }
            var repair = vc.RepairJson;
            if (repair != null && repair["resVersion"].AsInt > QvLocalConfig.Singleton.LocalForceResVersion
                && Settings.GetInt(RepairMarkerKey, -1) < 0)
            {
                if (runRepair(repair)) return;
            }
            if (Settings.HasKey(RepairMarkerKey))
            {
                Settings.DeleteKey(RepairMarkerKey);
                Settings.Save();
            }
            updateForce();
        }

        /// <summary>Wipes what the repair document names; true when it ends in the restart dialog.</summary>
        bool runRepair(JSONObject doc)
        {
            Settings.SetInt(RepairMarkerKey, 1);
            Settings.Save();
            bool all = doc["all"].AsBool, force = doc["force"].AsBool, back = doc["back"].AsBool, pref = doc["pref"].AsBool;
            QvDebuger.Wrn("修复客户端>", all, force, back, pref);
            if (all)
            {
                QvPathUtil.ClearConfigAndForceAndBack();
                Settings.DeleteAll();
            }
            else
            {
                if (force) QvPathUtil.ClearForce();
                if (back) QvPathUtil.ClearBack();
                if (pref) Settings.DeleteAll();
            }
            // Deleting every setting took the marker too; without it every later start would repair again.
            Settings.SetInt(RepairMarkerKey, 1);
            Settings.Save();
            if (doc["restart"].AsBool)
            {
                QvStartupTip.Singleton.TipForRestartGame(doc["tip"].Value, null);
                return true;
            }
            reloadAfterRepair(all || force);
            return false;
        }

        /// <summary>
        /// A repair that goes on without a restart reads again what the new-package path reads again: the forced-file
        /// registry (emptied when the forced files went), the version lists and the local configuration, so the forced
        /// update sees what is really left on the device.
        /// </summary>
        static void reloadAfterRepair(bool forcedFilesWiped)
        {
            if (forcedFilesWiped) QvForceManager.Singleton.Clear();
            QvABManager.Singleton.Reset();
            QvPathUtil.InitPath();
            QvLocalConfig.Singleton.Init();
        }

        void updateForce()
        {
            var vc = QvVersionConfig.Singleton;
            if (QvVersionConfig.IsUnderMark)
            {
                QvDebuger.Err("审核状态跳过ForceFileList更新");
                // An unusable code was logged when the language step met it.
                if (QvPathUtil.IsSafeFolderName(vc.ForceLanguage)) QvPathUtil.resLanguage = vc.ForceLanguage;
                startEnd();
                return;
            }
            QvPathUtil.InitPath();
            QvLaunchFlowRecord.DoEvent(FlowEvent.CheckResUpdate, "");
            QvForceFileList.Singleton.CheckUpdate(QvLocalConfig.Singleton.LocalForceResVersion, startEnd);
        }

        void startEnd()
        {
            QvGameSDK.CalculateNormalizeString(10);
            QvLaunchFlowRecord.DoEvent(FlowEvent.UpdateResEnd, "");
            var local = QvLocalConfig.Singleton;
            if (!QvVersionConfig.IsUnderMark) local.SaveToLocal(QvVersionConfig.Singleton.ForceResVersion);
            QvAbcManager.Singleton.Init(QvVersionConfig.IsUnderMark);
            bool forceReload = local.IsNewApp || local.IsOldApp;
            QvResDepManager.Singleton.LoadDeps(forceReload);
            loadBeans(forceReload);
            fetchServerList();
            fetchNotice();
            QvStartupTip.Singleton.DisposeView();
            settleFinalLanguage();
            eventMark("热更结束");
            callBack?.Invoke();
        }

        /// <summary>
        /// A resource language that the language table does not list becomes the default language. Without a table
        /// (none packed) or without a default language (no "language" table) the current one stays.
        /// </summary>
        static void settleFinalLanguage()
        {
            var deps = QvResDepManager.Singleton;
            if (deps.LanguageTableLoaded && !deps.HasLanguage(QvPathUtil.resLanguage)
                && QvLanguageConfig.LanguageOf(QvLanguageConfig.DefaultLanguage) is { } fallback)
                QvPathUtil.resLanguage = fallback;
            QvDebuger.Log("最终使用语言>" + QvPathUtil.resLanguage);
        }

        internal static void ResetStatics()
        {
            singleton = null;
            DefaultFontName = "";
        }
    }
}
