using System.Globalization;
using System.Text.RegularExpressions;

namespace Base.StartUp
{
    /// <summary>How a run without a player answers start-up dialogs and choices.</summary>
    public enum AutoAnswer
    {
        /// <summary>Nobody answers: a dialog or choice stays open, as it would before a player who does nothing.</summary>
        None,
        Yes,
        No,
    }

    /// <summary>
    /// The start-up views of a run without a window: every tip, progress change, dialog and choice is printed as one
    /// line, and dialogs and choices are answered by <see cref="Answer"/> one frame later, as a player would.
    /// <list type="bullet">
    /// <item>A dialog: "yes" presses the confirm (or only) button; "no" presses cancel, or the only button when there is none.</item>
    /// <item>A language choice: any answer confirms the preselected language (the window's close button confirms too).</item>
    /// <item>A region choice: "yes" keeps the current region when it is listed (like pressing the marked item), else takes the first; "no" closes without a choice.</item>
    /// </list>
    /// </summary>
    public static class HeadlessStartupViews
    {
        static TextWriter? output;

        public static AutoAnswer Answer = AutoAnswer.None;

        /// <summary>Where the lines go; standard output unless set.</summary>
        public static TextWriter Output
        {
            get => output ?? Console.Out;
            set => output = value;
        }

        public static AutoAnswer ParseAnswer(string? text) => text switch
        {
            "yes" => AutoAnswer.Yes,
            "no" => AutoAnswer.No,
            _ => AutoAnswer.None,
        };

        /// <summary>Installs the popup, loading and region views; no language view, as the start-up's own set has none.</summary>
        public static void Install() =>
            QvStartupTip.SetView(new HeadlessPopup(), new HeadlessLoading(), null, new HeadlessZoneSelect());

        static readonly Regex markup = new(@"\[color=#[0-9a-fA-F]{6}\]|\[/color\]", RegexOptions.CultureInvariant);

        internal static void Line(string text)
        {
            var w = Output;
            lock (w)
            {
                w.WriteLine(text);
                w.Flush();
            }
        }

        /// <summary>A text as one line: colour markup dropped, line breaks shown as "\n".</summary>
        internal static string OneLine(string? text) =>
            markup.Replace(text ?? "", "").Replace("\r\n", "\\n").Replace("\n", "\\n").Replace("\r", "\\n");

        /// <summary>Runs the answer at the next frame when the routine service runs, else at once; an error in it is logged.</summary>
        internal static void Later(Action answer)
        {
            void Guarded()
            {
                try { answer(); }
                catch (Exception e) { QvDebuger.Err("HeadlessStartupViews: answer failed", e.Message, e.StackTrace); }
            }
            var routines = QvRoutineManager.Singleton;
            if (routines == null || routines.delayedCall(0, Guarded) < 0) Guarded();
        }

        internal static void Waiting(string what) =>
            Line(what + ": waiting for an answer (--auto-answer yes|no answers it)");

        internal static void ResetStatics()
        {
            output = null;
            Answer = AutoAnswer.None;
        }
    }

    sealed class HeadlessPopup : IPopupUI
    {
        string? title, yes, no;

        public void ShowTip(string tip, Action? yesCallback, Action? noCallback)
        {
            // Every prompt starts from the default texts, as the window restores them.
            title = QvLanguageConfig.titleStr;
            yes = noCallback != null ? QvLanguageConfig.confirmBtn : QvLanguageConfig.centerBtn;
            no = QvLanguageConfig.cancelBtn;
            string buttons = noCallback != null ? $"[{Name(yes, "yes")}] [{Name(no, "no")}]" : $"[{Name(yes, "ok")}]";
            HeadlessStartupViews.Line("popup: " + (string.IsNullOrEmpty(title) ? "" : HeadlessStartupViews.OneLine(title) + ": ")
                + HeadlessStartupViews.OneLine(tip) + " " + buttons);
            var answer = HeadlessStartupViews.Answer;
            if (answer == AutoAnswer.None)
            {
                HeadlessStartupViews.Waiting("popup");
                return;
            }
            bool pressNo = answer == AutoAnswer.No && noCallback != null;
            HeadlessStartupViews.Line("popup answer: " + (pressNo ? Name(no, "no") : Name(yes, noCallback != null ? "yes" : "ok")));
            var action = pressNo ? noCallback : yesCallback;
            if (action != null) HeadlessStartupViews.Later(action);
        }

        public void SetButtonStr(string title, string yesStr, string noStr)
        {
            this.title = title;
            yes = yesStr;
            no = noStr;
        }

        public void Dispose() { }

        static string Name(string? text, string fallback) => string.IsNullOrEmpty(text) ? fallback : HeadlessStartupViews.OneLine(text);
    }

    sealed class HeadlessLoading : ILoadingUI
    {
        string? lastTip;
        string? lastProgress;

        public void Dispose() { }

        public void SetProgress(float progress)
        {
            var text = progress < 0 ? "hidden" : (Math.Min(progress, 1f) * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
            if (text == lastProgress) return;
            lastProgress = text;
            HeadlessStartupViews.Line("progress: " + text);
        }

        public void Tip(string tip)
        {
            var text = HeadlessStartupViews.OneLine(tip);
            if (text == lastTip) return;
            lastTip = text;
            HeadlessStartupViews.Line("loading: " + text);
        }
    }

    /// <summary>Not installed by the start-up; for the game logic module's own update screens.</summary>
    public sealed class HeadlessLanguageSelect : ILangaugeSelectUI
    {
        public void Show(JSONArray array, Action<string> callback, string defaultLanguage)
        {
            var entries = array?.Where(e => e.IsObject).ToList() ?? new List<JSONNode>();
            HeadlessStartupViews.Line("language choice: " + string.Join(", ", entries.Select(e => e["lan"].Value + " (" + HeadlessStartupViews.OneLine(e["title"].Value) + ")"))
                + " [default: " + defaultLanguage + "]");
            if (entries.Count == 0) return; // closing an empty list reports nothing
            if (HeadlessStartupViews.Answer == AutoAnswer.None)
            {
                HeadlessStartupViews.Waiting("language choice");
                return;
            }
            var chosen = (entries.FirstOrDefault(e => e["lan"].Value == defaultLanguage) ?? entries[0])["lan"].Value;
            HeadlessStartupViews.Line("language answer: " + chosen);
            HeadlessStartupViews.Later(() => callback?.Invoke(chosen));
        }

        public void Dispose() { }
    }

    sealed class HeadlessZoneSelect : IBigZoneSelectUI
    {
        public void Show(JSONNode? tipsInfo, JSONArray array, Action<string, int>? confiromCallback, Action? cancelCallback, string defaultLanguage, string tipsConfirom, bool isCanReOpen)
        {
            var entries = array?.Where(e => e.IsObject).ToList() ?? new List<JSONNode>();
            HeadlessStartupViews.Line("region choice: " + string.Join(", ", entries.Select(e => HeadlessStartupViews.OneLine(e["name"].Value) + " (" + e["configTag"].Value + ")"))
                + " [current: " + defaultLanguage + "]");
            var answer = HeadlessStartupViews.Answer;
            if (entries.Count > 0 && answer == AutoAnswer.None)
            {
                HeadlessStartupViews.Waiting("region choice");
                return;
            }
            var pick = answer == AutoAnswer.Yes && !entries.Any(e => e["configTag"].Value == defaultLanguage) ? entries.FirstOrDefault() : null;
            if (pick == null)
            {
                HeadlessStartupViews.Line("region answer: keep the current region");
                if (cancelCallback != null) HeadlessStartupViews.Later(cancelCallback);
                return;
            }
            string tag = pick["configTag"].Value;
            int version = pick["forceResVer"].AsInt;
            HeadlessStartupViews.Line("region answer: " + tag + " " + version.ToString(CultureInfo.InvariantCulture));
            if (confiromCallback != null) HeadlessStartupViews.Later(() => confiromCallback(tag, version));
        }

        public void Dispose() { }
    }
}
