using System.Globalization;
using System.Text;
using Engine;

namespace Base
{
    /// <summary>
    /// The process-wide logger (<see cref="Log"/>, <see cref="Wrn"/>, <see cref="Err"/>) and the in-game debug console.
    /// While the logger is enabled and debugging is on, messages go into the console (and to the engine's log when
    /// echo is on); otherwise Log and Wrn are dropped and Err goes to the engine's error log. A stroke across the
    /// four screen quadrants opens the console and switches debugging on for good.
    /// </summary>
    public partial class QvDebuger : Component
    {
        /// <summary>Setting of the app package's build settings that holds the opening stroke.</summary>
        public const string GestureBuildSetting = "consoleGesture";

        /// <summary>Built-in opening stroke: 23 quadrants, each neighbour sharing an edge with the last.</summary>
        public const string DefaultOpeningSequence = "1,2,3,4,1,4,3,2,1,2,3,4,3,2,1,4,1,2,3,2,1,4,3";

        /// <summary>Most messages kept waiting for the window; the oldest go first.</summary>
        public const int PendingCap = 10_000;

        public const string DebugSettingKey = "Debuger_doDebug";

        static bool able = true;
        static bool debugWorking;
        static bool logToGUI;
        static bool logToConsole;
        static bool logLock;
        static QvDebuger? instance;
        static readonly Queue<(string text, ColorF color)> toLogQueue = new();
        static readonly List<DebugInfo> logList = new();
        const int saveLogCout = 908;
        public static readonly ColorF colorLog = new(1, 1, 1, 1);
        public static readonly ColorF colorWrn = new(1, 0.9215686f, 0.0156863f, 1);
        public static readonly ColorF colorErr = new(1, 0, 0, 1);

        public static bool Enabled
        {
            get => able;
            set
            {
                able = value;
                if (value) createInstance();
                else if (instance != null)
                {
                    var o = instance.SceneObject;
                    instance = null;
                    SceneObject.DestroyImmediate(o);
                }
            }
        }

        public static bool IsWorking() => debugWorking;

        public static void Log(params object?[]? msg)
        {
            if (able && debugWorking) Show(msg, null, colorLog, EngineLog.Log);
        }

        public static void Wrn(params object?[]? msg)
        {
            if (able && debugWorking) Show(msg, null, colorWrn, EngineLog.Warning);
        }

        public static void Err(params object?[]? msg)
        {
            var text = MessageText(msg);
            if (able && debugWorking) Show(msg, text, colorErr, EngineLog.Error);
            else EngineLog.Error(text);
        }

        /// <summary>
        /// Puts a message into the console, and into the engine's log while echo is on. Everything happens under the
        /// log lock, the making of the text included (unless the caller made it already), so whatever that writes to
        /// the engine's log does not come back in through <see cref="OnSystemLog"/>.
        /// </summary>
        static void Show(object?[]? msg, string? text, ColorF color, Action<string> echo)
        {
            createInstance();
            logLock = true;
            try
            {
                text ??= MessageText(msg);
                if (logToConsole) echo(text);
                if (!isLastLogSame(text)) Enqueue(text, color);
            }
            finally { logLock = false; }
        }

        /// <summary>Handler of the engine's log-message event: routes engine messages into the console, never back.</summary>
        public static void OnSystemLog(string logString, string stackTrace, LogType type)
        {
            // Our own echo coming back, or nowhere to route to: with debugging off Err would write to the engine's
            // log again and come straight back here.
            if (logLock || !able || !debugWorking) return;
            bool echo = logToConsole;
            logToConsole = false;
            try
            {
                switch (type)
                {
                    case LogType.Warning:
                        Wrn(logString);
                        break;
                    case LogType.Log:
                        Log(logString);
                        break;
                    default:
                        Err(logString);
                        if (logString != null && logString.Contains("Exception")) Err(stackTrace);
                        break;
                }
            }
            finally { logToConsole = echo; }
        }

        public static void SetTrigger(string[]? trigger)
        {
            if (!able) return;
            createInstance();
            if (instance != null && trigger != null && trigger.Length >= 1) instance.triggerArr = trigger;
        }

        public static void AddTrigger(string trigger, Action<string> callback)
        {
            if (!able) return;
            createInstance();
            if (instance == null) return;
            if (instance.triggerMap.TryGetValue(trigger, out var chain)) instance.triggerMap[trigger] = chain + callback;
            else instance.triggerMap[trigger] = callback;
        }

        public static void SetWorking()
        {
            createInstance();
            if (instance != null) instance.setShouldDebug();
        }

        static string MessageText(object?[]? msg)
        {
            if (msg == null) return "Null";
            var sb = new StringBuilder();
            for (int i = 0; i < msg.Length; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(msg[i] == null ? "Null" : Convert.ToString(msg[i], CultureInfo.InvariantCulture) ?? "Null");
            }
            return sb.ToString();
        }

        static void Enqueue(string text, ColorF color)
        {
            if (toLogQueue.Count >= PendingCap) toLogQueue.Dequeue();
            toLogQueue.Enqueue((text, color));
        }

        static bool isLastLogSame(string log)
        {
            if (toLogQueue.Count > 0) return toLogQueue.Peek().text == log;
            if (logList.Count > 0) return logList[^1].msg == log;
            return false;
        }

        static void createInstance()
        {
            if (!able || (instance != null && instance.IsAlive)) return;
            var app = EngineApp.Current;
            if (app == null || !app.IsPlaying)
            {
                logToConsole = true;
                return;
            }
            getShouldDebug();
            var go = new SceneObject("QFU_Debuger");
            go.MarkKeepAcrossSceneLoads();
            instance = go.AddComponent<QvDebuger>();
            instance.screenRect = new RectF(0, 0, ScreenInfo.Width, ScreenInfo.Height);
            float s = MathF.Min(ScreenInfo.Width, ScreenInfo.Height) / 1.1f;
            instance.windRect = new RectF(10, 10, s, s);
            instance.triggerArr = OpeningSequence().Split(',');
            logToConsole = false;
        }

        static void getShouldDebug()
        {
            if (Settings.GetInt(DebugSettingKey, -1) > 0) debugWorking = true;
        }

        void setShouldDebug()
        {
            Settings.SetInt(DebugSettingKey, 1);
            logToConsole = true;
            debugWorking = true;
        }

        protected override void OnDestroy()
        {
            if (instance == this)
            {
                instance = null;
                if (able) able = false;
            }
        }

        // ---- state for the game logic module's tools and for tests ----

        internal static IReadOnlyCollection<(string text, ColorF color)> PendingEntries => toLogQueue;
        internal static IReadOnlyList<DebugInfo> Entries => logList;
        internal static QvDebuger? Instance => instance;
        internal static bool ShowsGui => logToGUI;
        internal static bool EchoToEngine => logToConsole;
        internal bool IsWindowOpen => isOpen;
        internal IReadOnlyList<string> StrokeSoFar => triggerNow;
        internal string[] OpeningStroke => triggerArr;
        internal RectF WindowRect => windRect;
        internal string FrameRateText => frameStr;

        internal static void ResetStatics()
        {
            able = true;
            debugWorking = false;
            logToGUI = false;
            logToConsole = false;
            logLock = false;
            instance = null;
            toLogQueue.Clear();
            logList.Clear();
        }
    }
}
