using System.Globalization;
using Base.Resource;

namespace Base.StartUp
{
    /// <summary>
    /// The one place through which the start-up shows anything: error dialogs, questions, notices, progress texts and
    /// the region and language choices. It words the message from the start-up texts and hands it to the installed
    /// view; without the view the operation falls back to a log line, so none fails for want of a view. Texts that come
    /// from outside are formatted through <see cref="StartupText"/>.
    /// </summary>
    public class QvStartupTip
    {
        static QvStartupTip? singleton;

        public static IPopupUI? popupView;
        public static ILoadingUI? loadingView;
        public static ILangaugeSelectUI? langaugeView;
        public static IBigZoneSelectUI? zoneView;

        public static QvStartupTip Singleton => singleton ??= new QvStartupTip();

        /// <summary>Installs all four views at once; any may be none.</summary>
        public static void SetView(IPopupUI? popup, ILoadingUI? loading, ILangaugeSelectUI? langauge, IBigZoneSelectUI? zone)
        {
            popupView = popup;
            loadingView = loading;
            langaugeView = langauge;
            zoneView = zone;
        }

        public void TipNoNetwork(string seg, Action? cbYes, Action? cbNo)
        {
            var text = QvLanguageConfig.neterror;
            if (popupView != null) popupView.ShowTip(text, cbYes, cbNo ?? quitGame);
            else QvDebuger.Err(seg, text);
        }

        public void TipWriteFileError(string seg, Action? cbYes, Action? cbNo)
        {
            var text = QvLanguageConfig.writeFileFailed;
            if (popupView != null) popupView.ShowTip(text, cbYes, cbNo ?? quitGame);
            else QvDebuger.Err(seg, text);
        }

        /// <summary>A notice with one button; without an action the button quits.</summary>
        public void TipForRestartGame(string tip, Action? cb)
        {
            if (popupView != null) popupView.ShowTip(tip, cb ?? quitGame, null);
            else QvDebuger.Err(tip);
        }

        public void TipForChangeBigZone(string tip, Action? okBtn, Action? cancelBtn)
        {
            if (popupView != null) popupView.ShowTip(tip, okBtn, cancelBtn);
            else QvDebuger.Err(tip);
        }

        /// <summary>The new-app question: {0} the new version, {1} the installed one; the size is not shown.</summary>
        public void TipNewAppUpdate(int curVer, int oldVer, long size, Action? yesCb, Action? noCb)
        {
            var text = StartupText.Format(QvLanguageConfig.foundNewVersion, curVer, oldVer);
            if (popupView != null) popupView.ShowTip(text, yesCb, noCb);
            else QvDebuger.Log(text);
        }

        /// <summary>The forced-update notice; the second button quits. The title is not shown.</summary>
        public void TipForceResUpdate(string title, string tip, long size, Action? callback)
        {
            var text = ForceResText(tip, size);
            if (popupView != null) popupView.ShowTip(text, callback, quitGame);
            else QvDebuger.Err(tip, size);
        }

        /// <summary>
        /// The text of a forced-update tip in the resource language: the tip lists "language+format" parts joined by
        /// ";"; the resource language's format wins, else the default language's, else the tip itself. {0} is the size in KiB.
        /// </summary>
        internal static string ForceResText(string? tip, long size)
        {
            tip ??= "";
            string format = "", fallback = "";
            foreach (var part in tip.Split(';'))
            {
                var pieces = part.Split('+');
                if (pieces.Length < 2) continue;
                if (pieces[0] == QvPathUtil.resLanguage) format = pieces[1];
                else if (pieces[0] == QvLanguageConfig.DefaultLanguage) fallback = pieces[1];
            }
            if (format.Length == 0) format = fallback.Length > 0 ? fallback : tip;
            return StartupText.Format(format, (float)size / 1024f);
        }

        /// <summary>Progress of a downloader in the loading window; <paramref name="totalSize"/> in KiB. Nothing without a loading view.</summary>
        public void TipProgress(string seg, float progress, double totalSize, bool hideProgress)
        {
            var view = loadingView;
            if (view == null) return;
            float p = Math.Min(progress, 1f);
            double done, total;
            string unit;
            if (totalSize > 512)
            {
                done = p * totalSize / 1024;
                total = totalSize / 1024;
                unit = "M";
            }
            else
            {
                done = p * totalSize;
                total = totalSize;
                unit = "K";
            }
            string doneText = "[color=#d7d2c5]" + done.ToString("f2", CultureInfo.InvariantCulture) + "[/color]";
            switch (seg)
            {
                case "QvApplicationUpdater":
                    view.Tip(p <= 0 ? QvLanguageConfig.downloadNewVersion : StartupText.Format(QvLanguageConfig.downloadNewVersionParam, doneText, total, unit));
                    view.SetProgress(hideProgress ? -1 : p);
                    break;
                case "QvForceFileList" when !hideProgress:
                    view.Tip(StartupText.Format(QvLanguageConfig.updatingResParam, doneText, total, unit));
                    view.SetProgress(p);
                    break;
                case "QvForceFileList":
                    view.Tip(QvLanguageConfig.loadingRes);
                    view.SetProgress(-1);
                    break;
                case "QvVersionConfig":
                    view.Tip(QvLanguageConfig.checkForUpdate);
                    view.SetProgress(-1);
                    break;
            }
        }

        public void ShowLanguageSelect(JSONArray array, Action<string> callback)
        {
            if (langaugeView != null) langaugeView.Show(array, callback, QvPathUtil.resLanguage);
            else QvDebuger.Err("LanguageSelect", array?.ToString());
        }

        public void ShowBigZoneSelect(JSONNode? tipsInfo, JSONArray array, Action<string, int>? confiromCallback, Action? cancelCallback, string tipsConfirom, bool isCanReOpen)
        {
            if (zoneView != null) zoneView.Show(tipsInfo, array, confiromCallback, cancelCallback, QvLocalConfig.Singleton.ConfigTag, tipsConfirom, isCanReOpen);
            else QvDebuger.Err("BigZoneSelect", array?.ToString());
        }

        /// <summary>Disposes every installed view, then uninstalls all but the region view, which later calls still reach.</summary>
        public void DisposeView()
        {
            popupView?.Dispose();
            loadingView?.Dispose();
            langaugeView?.Dispose();
            zoneView?.Dispose();
            popupView = null;
            loadingView = null;
            langaugeView = null;
        }

        public void quitGame() => Base.SDK.QvGameSDK.Singleton.QuitGame();

        internal static void ResetStatics()
        {
            singleton = null;
            popupView = null;
            loadingView = null;
            langaugeView = null;
            zoneView = null;
        }
    }
}
