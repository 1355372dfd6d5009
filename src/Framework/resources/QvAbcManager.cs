namespace Base.Resource
{
    /// <summary>The code-and-table pack that review mode runs from.</summary>
    public class QvAbcManager
    {
        static QvAbcManager? singleton;

        public static QvAbcManager Singleton => singleton ??= new QvAbcManager();

        /// <summary>The game logic module's bytes from the pack; only in review mode.</summary>
        public byte[]? dll;

        public void Init(bool underMark) { }

        internal static void ResetStatics() => singleton = null;
    }
}
