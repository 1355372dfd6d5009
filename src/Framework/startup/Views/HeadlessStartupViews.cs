using System.Text.RegularExpressions;

namespace Base.StartUp
{
    /// <summary>
    /// The start-up views of a run without a window: every tip, progress change, dialog and choice is printed as one
    /// line, and dialogs and choices are answered by <see cref="Answer"/> one frame later, as a player would.
    /// <list type="bullet">
    /// <item>A dialog: "yes" presses the confirm (or only) button; "no" presses cancel, or the only button when there is none.</item>
    /// <item>A language choice: any answer confirms the preselected language (the window's close button confirms too).</item>
    /// <item>A region choice: "yes" keeps the current region when it is listed (like pressing the marked item), else takes the first; "no" closes without a choice.</item>
    /// </list>
    /// </summary>
    public static partial class HeadlessStartupViews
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

        // Generated at build time: a regex made at run time is parsed and set up when the class is first touched,
        // which is at every start.
        [GeneratedRegex(@"\[color=#[0-9a-fA-F]{6}\]|\[/color\]", RegexOptions.CultureInvariant)]
        private static partial Regex Markup();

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
            Markup().Replace(text ?? "", "").Replace("\r\n", "\\n").Replace("\n", "\\n").Replace("\r", "\\n");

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
}
