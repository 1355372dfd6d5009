namespace Base.SDK
{
    /// <summary>The system's single entry to the native game SDK.</summary>
    public class QvGameSDK
    {
        static QvGameSDK? singleton;

        public static QvGameSDK Singleton => singleton ??= new QvGameSDK();

        /// <summary>Step marker of the start-up milestones; a hook with no required effect.</summary>
        public static void CalculateNormalizeString(int type) { }

        /// <summary>Asks the native side for the full notch-screen mode.</summary>
        public void FullNotchScreen() { }

        internal static void ResetStatics() => singleton = null;
    }
}
