using Base.Resource;
using Base.SDK;
using Engine;

namespace Base.StartUp
{
    /// <summary>
    /// Runs everything between the end of the splash and the loading of the game logic module: it settles the
    /// channel and the language, installs the start-up views, reads the local configuration and resets the
    /// downloaded data of a changed app package; a debug start then calls back at once. Otherwise the update chain
    /// runs, one downloader's completion starting the next. So far the chain is the version configuration; the steps
    /// after it are not built, so its completion hands off straight away.
    /// </summary>
    public class QvStartupManager
    {
        static QvStartupManager? singleton;

        Action? callBack;

        public static QvStartupManager Singleton => singleton ??= new QvStartupManager();

        /// <summary>Starts the start-up; <paramref name="callback"/> runs when the game may start.</summary>
        public void Start(Action callback, bool debugMode)
        {
            QvGameSDK.CalculateNormalizeString(1);
            QvLaunchFlowRecord.DoEvent(FlowEvent.Launch, "");
            ScreenInfo.SleepTimeout = ScreenInfo.NeverSleep;
            QvDebuger.Log("系统语言 > " + DeviceLanguages.Current);

            QvChannelManager.Init();
            QvLanguageConfig.LoadLanguage();

            // The system's own windows are not built yet: the headless set serves in a window too for now.
            HeadlessStartupViews.Install();

            callBack = callback;

            var local = QvLocalConfig.Singleton;
            local.Init();
            if (local.IsNewApp)
            {
                QvDebuger.Log("这是新包");
                QvPathUtil.ClearForce();
                QvPathUtil.ClearBack();
                QvABManager.Singleton.Reset();
                QvPathUtil.ClearConfigAndForceAndBack();
                QvPathUtil.InitPath();
                local.Init();
            }
            else if (local.IsOldApp)
            {
                QvDebuger.Log("这是老包");
                QvPathUtil.ClearConfigAndForceAndBack();
                local.Init();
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
            // The region step comes first on a publisher channel with regions enabled, once it is built.
            QvVersionConfig.Singleton.CheckUpdate(selectLanguage, false);
        }

        /// <summary>The step after the version configuration. The chain's later steps are not built yet: hand off.</summary>
        void selectLanguage()
        {
            EngineLog.Log("QvStartupManager: the start-up chain after the version configuration is not built yet; handing off to the game");
            // Of the closing step's table loads, the dependency tables are needed by the game's first requests.
            var local = QvLocalConfig.Singleton;
            QvResDepManager.Singleton.LoadDeps(local.IsNewApp || local.IsOldApp);
            callBack?.Invoke();
        }

        internal static void ResetStatics() => singleton = null;
    }
}
