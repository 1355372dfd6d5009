namespace Base.SDK
{
    /// <summary>The calls into the iOS SDK. On this platform each only warns, and gives empty text where it has a result.</summary>
    public static class Native2IOS
    {
        public const string OffDeviceWarning = "SdkIOSCaller需在ios真机上调用才有效";

        static string Off()
        {
            QvDebuger.Wrn(OffDeviceWarning);
            return "";
        }

        public static void setReceiverObject(string goName) => Off();
        public static void gotoLogin(string data) => Off();
        public static void gotoReport(string data) => Off();
        public static void gotoLogout(string data) => Off();
        public static void gotoBuy(string data) => Off();
        public static string goGetMeta(string data) => Off();
        public static string gotoOther(string data) => Off();
        public static void goIdentity() => Off();
    }
}
