using Base.Resource;
using Base.SDK;
using Engine;

namespace Base.StartUp
{
    /// <summary>
    /// Runs everything between the end of the splash and the loading of the game logic module. So far it settles
    /// the channel and the language, installs the start-up views, reads the local configuration and resets the
    /// downloaded data of a changed app package, then calls back; the update chain of downloaders comes later.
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
            callBack?.Invoke();
        }

        internal static void ResetStatics() => singleton = null;
    }
}
