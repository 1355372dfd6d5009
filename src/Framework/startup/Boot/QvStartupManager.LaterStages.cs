using Base.Resource;
using Engine;

namespace Base.StartUp
{
    /// <summary>
    /// The stages whose pieces are not built yet, one method each. Every one logs that it is skipped and goes on as the
    /// finished piece does when it has nothing to do; its comment names the calls that replace the skip.
    /// </summary>
    public partial class QvStartupManager
    {
        static void skipped(string stage, string missing) =>
            EngineLog.Log("QvStartupManager: " + stage + " skipped: " + missing + " is not built yet");

        /// <summary>
        /// The system's start-up windows: <c>QvStartupTip.SetView(QvPopupPanel.CreateInstance(),
        /// QvLoadingPannel.CreateInstance(), null, QvSelectBigZonePannel.CreateInstance())</c>. Until they exist the
        /// text-line views serve, in a window too.
        /// </summary>
        static void installViews()
        {
            skipped("the start-up windows", "the retained UI toolkit");
            HeadlessStartupViews.Install();
        }

        /// <summary>
        /// Registers a font asset with the UI toolkit as a dynamic font under <paramref name="name"/>: the asset is
        /// loaded with <c>QvBibResources.Load&lt;FontAsset&gt;(assetPath)</c>.
        /// </summary>
        static void registerUiFont(string name, string assetPath) =>
            skipped("registering the UI font " + name + " (" + assetPath + ")", "the retained UI toolkit");

        /// <summary><c>QvVersionConfigChecker.Singleton.SetUrlList(urls)</c>: the version re-check the game logic module runs.</summary>
        static void giveVersionCheckerUrls(List<string> urls) =>
            skipped("handing the version configuration's addresses to the version re-check", "QvVersionConfigChecker");

        /// <summary>
        /// The region configuration: <c>QvZoneConfig.Singleton.SetUrlList(BigZoneConfigUrlList)</c> and
        /// <c>CheckUpdate(selectBigZone, false)</c>, where <c>selectBigZone</c> shows the region window
        /// (<c>QvStartupTip.ShowBigZoneSelect(QvZoneConfig.tipsInfo, QvZoneConfig.bigZones, onBigZoneSelected,
        /// onBigZoneSkipped, QvZoneConfig.tipsConfiromContent, false)</c>). Without a region configuration the regions
        /// are off, and the region window answers that with <see cref="onBigZoneSkipped"/> at once.
        /// </summary>
        void checkBigZone()
        {
            skipped("the region configuration and the region choice", "QvZoneConfig");
            onBigZoneSkipped();
        }

        /// <summary><c>QvEventMarker.Singleton.Mark(evt, "")</c>; marks are sent only in review mode.</summary>
        static void eventMark(string evt) => skipped("the event mark \"" + evt + "\"", "QvEventMarker");

        /// <summary><c>QvApplicationUpdater.Singleton.Reset(vc.AppVersion)</c>, <c>SetUrlList(vc.AppUrlList)</c>.</summary>
        static void handOverAppUpdater(QvVersionConfig vc) =>
            skipped("handing the app version and addresses to the app package update", "QvApplicationUpdater");

        /// <summary>
        /// <c>QvBackFileList.Singleton</c>: <c>downloadType = vc.BackDownloadType</c>, <c>Reset(vc.BackResVersion)</c>,
        /// <c>SetUrlList(vc.BackResUrlList)</c>, <c>downloadUrlList = vc.BackDownloadUrlList</c>.
        /// </summary>
        static void handOverBackFileList(QvVersionConfig vc) =>
            skipped("handing the background version and addresses to the background list", "QvBackFileList");

        /// <summary><c>QvServerList.Singleton.Reset(vc.ServerListVersion)</c>, <c>SetUrlList(vc.ServerListUrlList)</c>.</summary>
        static void handOverServerList(QvVersionConfig vc) =>
            skipped("handing the server-list version and addresses to the server list", "QvServerList");

        /// <summary><c>QvNotice.Singleton.Reset(vc.NoticeVersion)</c>, <c>SetUrlList(vc.NoticeUrlList)</c>.</summary>
        static void handOverNotice(QvVersionConfig vc) =>
            skipped("handing the notice version and addresses to the notices", "QvNotice");

        /// <summary><c>QvMaintainNotice.Singleton.SetUrlList(vc.MaintainNoticeUrlList)</c>.</summary>
        static void handOverMaintainNotice(QvVersionConfig vc) =>
            skipped("handing the addresses to the maintenance notice", "QvMaintainNotice");

        /// <summary><c>QvHistoryServer.Singleton.Reset(-1)</c>, <c>SetUrlList(vc.LoginUrlList)</c>.</summary>
        static void handOverHistoryServer(QvVersionConfig vc) =>
            skipped("handing the address to the login history", "QvHistoryServer");

        /// <summary><c>QvSpecialMarker.Singleton.Reset(-1)</c>, <c>SetUrlList(vc.MarkUrlList)</c>.</summary>
        static void handOverSpecialMarker(QvVersionConfig vc) =>
            skipped("handing the address to the device mark", "QvSpecialMarker");

        /// <summary>
        /// <c>QvSpecialMarker.Singleton.CheckUpdate(endBaseCheck, false)</c>: a positive mark turns review mode on.
        /// Without it the device counts as unmarked.
        /// </summary>
        void checkDeviceMark()
        {
            skipped("the device-mark check", "QvSpecialMarker");
            endBaseCheck();
        }

        /// <summary>
        /// <c>QvApplicationUpdater.Singleton.CheckUpdate(endBaseCheck, false)</c>. Without it the installed app
        /// package counts as current.
        /// </summary>
        void checkAppUpdate()
        {
            skipped("the app package check", "QvApplicationUpdater");
            endBaseCheck();
        }

        /// <summary><c>QvConfigManager.Singleton.LoadBeans(forceReload)</c>: the configuration tables for the game logic module.</summary>
        static void loadBeans(bool forceReload) => skipped("loading the configuration tables", "QvConfigManager");

        /// <summary><c>QvServerList.Singleton.CheckUpdate(null, true)</c>: fetched in the background, announced by event.</summary>
        static void fetchServerList() => skipped("fetching the server list", "QvServerList");

        /// <summary><c>QvNotice.Singleton.CheckUpdate(null, true)</c>: fetched in the background, announced by event.</summary>
        static void fetchNotice() => skipped("fetching the notices", "QvNotice");
    }
}
