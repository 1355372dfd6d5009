namespace Base.Resource
{
    /// <summary>
    /// The code-and-table pack that review mode runs from. Its members load like the built-in pack's; what the pack
    /// index says about it arrives through <see cref="InitConfig(bool, bool)"/>.
    /// </summary>
    public class QvAbcManager : QvBibManager
    {
        static QvAbcManager? abcInstance;

        public static new QvAbcManager Singleton => abcInstance ??= new QvAbcManager();

        /// <summary>The pack index has told whether the pack exists.</summary>
        public bool initFlag;

        /// <summary>The pack index lists the pack.</summary>
        public bool hasData;

        /// <summary>The built-in pack is in one-bundle mode.</summary>
        public bool bigFile;

        /// <summary>The game logic module's bytes from the pack; only in review mode.</summary>
        public byte[]? dll;

        public Dictionary<string, string[]>? depMap;
        public Dictionary<string, byte[]>? beanMap;

        /// <summary>The index lists the pack.</summary>
        public void InitConfig(bool encrypt, bool oneBundle)
        {
            doEncrypt = encrypt;
            bigFile = oneBundle;
            initFlag = true;
            hasData = true;
            offsetMap = new Dictionary<string, long>(StringComparer.Ordinal);
            nameMap = new Dictionary<string, string>(StringComparer.Ordinal);
        }

        /// <summary>The index has no such pack.</summary>
        public void InitConfig()
        {
            initFlag = true;
            offsetMap = new Dictionary<string, long>(StringComparer.Ordinal);
            nameMap = new Dictionary<string, string>(StringComparer.Ordinal);
        }

        /// <summary>Keeps or drops the pack; outside review mode it is dropped and every lookup answers nothing.</summary>
        public void Init(bool useThis)
        {
            if (!initFlag) _ = QvABManager.Singleton;
            if (!hasData) return;
            if (!useThis)
            {
                QvDebuger.Wrn("abc is not used");
                dll = null;
                depMap = null;
                beanMap = null;
                offsetMap.Clear();
                nameMap.Clear();
            }
        }

        public byte[]? GetDll() => dll;

        public byte[]? GetBean(string beanName) => beanMap != null && beanMap.TryGetValue(beanName, out var b) ? b : null;

        public string[]? GetDependence(string resName) => depMap != null && depMap.TryGetValue(resName, out var d) ? d : null;

        /// <summary>No language folder applies to the pack's members.</summary>
        protected override string FullName(string resName) =>
            string.IsNullOrEmpty(resName) ? "" : resName.Contains('.') ? resName : resName + QvPathUtil.abSuffix;

        protected override void BeforeRequest()
        {
            if (!initFlag) _ = QvABManager.Singleton;
        }

        internal static new void ResetStatics() => abcInstance = null;
    }
}
