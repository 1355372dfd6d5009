using Engine;

namespace Base.StartUp
{
    /// <summary>Runs everything between the end of the splash and the loading of the game logic module.</summary>
    public class QvStartupManager
    {
        static QvStartupManager? singleton;

        public static QvStartupManager Singleton => singleton ??= new QvStartupManager();

        /// <summary>Starts the start-up; <paramref name="callback"/> runs when the game may start.</summary>
        public void Start(Action callback, bool debugMode)
        {
            Base.SDK.QvGameSDK.CalculateNormalizeString(1);
            QvDebuger.Log("QvStartupManager.Start debugMode=" + debugMode);
            callback();
        }

        internal static void ResetStatics() => singleton = null;
    }
}
