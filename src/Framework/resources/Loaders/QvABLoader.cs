using Engine;

namespace Base.Resource
{
    /// <summary>Loads the scrambled bundles of the update folders: the forced copy, else the back copy.</summary>
    public class QvABLoader : QvABQueueLoader
    {
        static QvABLoader? instance;

        public static QvABLoader Singleton => instance ??= new QvABLoader();

        protected override string NoCallbackError => "加载ab文件，没有回调：";

        /// <summary>The update-folder file of a name, or null (logged) when neither folder holds it.</summary>
        static string? SourcePath(string resName)
        {
            if (QvPathUtil.GetForceABPath(resName) is { } f && File.Exists(f)) return f;
            if (QvPathUtil.GetBackABPath(resName) is { } b && File.Exists(b)) return b;
            QvDebuger.Err("QvABLoader: no update-folder file for", resName);
            return null;
        }

        protected override BundleOpenOperation? StartAsyncLoad(string resName) =>
            SourcePath(resName) is { } p ? BundleStreamExtension.LoadEncryptStreamAsync(p, 0) : null;

        protected override Bundle? OpenSync(string resName) =>
            SourcePath(resName) is { } p ? BundleStreamExtension.LoadEncryptStream(p, 0) : null;

        /// <summary>Plain synchronous load through the scrambled stream; pending requests are not looked at.</summary>
        public Bundle? LoadBundle(string resName) => SafeOpenSync(resName);

        internal static void ResetStatics() => instance = null;
    }
}
