using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Base
{
    /// <summary>One entry shown in the console window; its colour lives only in its style.</summary>
    public class DebugInfo
    {
        public string msg;
        public GuiStyle style;

        public DebugInfo(string msg, ColorF color)
        {
            this.msg = msg;
            style = new GuiStyle { FontSize = 18, WordWrap = true, TextColor = color, Padding = new GuiPadding(2) };
        }
    }

    /// <summary>
    /// The process-wide logger (<see cref="Log"/>, <see cref="Wrn"/>, <see cref="Err"/>) and the in-game debug console.
    /// While the logger is enabled and debugging is on, messages go into the console (and to the engine's log when
    /// echo is on); otherwise Log and Wrn are dropped and Err goes to the engine's error log. A stroke across the
    /// four screen quadrants opens the console and switches debugging on for good.
    /// </summary>
    public class QvDebuger : Component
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

        RectF windRect;
        RectF screenRect;
        bool isOpen;
        Vector2 scrollPos;
        readonly float offset = 10;
        bool newBarStyle;
        readonly List<string> triggerNow = new();
        string[] triggerArr = Array.Empty<string>();
        readonly float updateInterval = 0.3f;
        float accum, frames, timeleft;
        string frameStr = "";
        readonly Dictionary<string, Action<string>?> triggerMap = new();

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
            if (!able || !debugWorking) return;
            createInstance();
            logLock = true;
            try
            {
                var text = MessageText(msg);
                if (logToConsole) EngineLog.Log(text);
                if (!isLastLogSame(text)) Enqueue(text, colorLog);
            }
            finally { logLock = false; }
        }

        public static void Wrn(params object?[]? msg)
        {
            if (!able || !debugWorking) return;
            createInstance();
            logLock = true;
            try
            {
                var text = MessageText(msg);
                if (logToConsole) EngineLog.Warning(text);
                if (!isLastLogSame(text)) Enqueue(text, colorWrn);
            }
            finally { logLock = false; }
        }

        public static void Err(params object?[]? msg)
        {
            var text = MessageText(msg);
            if (!able || !debugWorking)
            {
                EngineLog.Error(text);
                return;
            }
            createInstance();
            logLock = true;
            try
            {
                if (logToConsole) EngineLog.Error(text);
                if (!isLastLogSame(text)) Enqueue(text, colorErr);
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

        /// <summary>The opening stroke from the build settings when it obeys the stroke rule, else the built-in one.</summary>
        internal static string OpeningSequence()
        {
            var configured = AppPackage.GetBuildSetting(GestureBuildSetting, "");
            if (configured.Length == 0) return DefaultOpeningSequence;
            if (IsValidStroke(configured)) return configured;
            EngineLog.Error($"build setting {GestureBuildSetting} is not a valid stroke; the built-in one is used");
            return DefaultOpeningSequence;
        }

        /// <summary>A stroke of quadrants 1-4 where each neighbour differs from the last and shares an edge with it.</summary>
        internal static bool IsValidStroke(string seq)
        {
            var parts = seq.Split(',');
            if (parts.Length < 2) return false;
            int prev = 0;
            foreach (var p in parts)
            {
                if (p.Length != 1 || p[0] < '1' || p[0] > '4') return false;
                int q = p[0] - '0';
                if (prev != 0 && !(Math.Abs(q - prev) == 1 || Math.Abs(q - prev) == 3)) return false;
                prev = q;
            }
            return true;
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

        protected override void OnUpdate()
        {
            if (logToGUI)
            {
                float d = GameClock.DeltaTime;
                timeleft -= d;
                if (d > 0) accum += GameClock.TimeScale / d;
                frames += 1;
                if (timeleft <= 0)
                {
                    frameStr = frames > 0 ? (accum / frames).ToString("F2", CultureInfo.InvariantCulture) : "0.00";
                    timeleft += updateInterval;
                    accum = 0;
                    frames = 0;
                }
            }

            if (PointerInput.TouchSupported)
            {
                if (PointerInput.TouchCount == 1)
                {
                    var t = PointerInput.GetTouch(0);
                    if (t.Stage == TouchStage.Ended) checkTriggerShowGUI();
                    else if (t.Stage == TouchStage.Moved) addXiangXian(t.Position);
                }
            }
            else if (PointerInput.GetMouseButtonUp(0)) checkTriggerShowGUI();
            else if (PointerInput.GetMouseButton(0)) addXiangXian(PointerInput.MousePosition);
        }

        void addXiangXian(Vector2 pos)
        {
            int h = ScreenInfo.Height / 2;
            int w = ScreenInfo.Width / 2;
            string q = pos.Y > h ? (pos.X > w ? "1" : "2") : (pos.X > w ? "4" : "3");
            if (triggerNow.Count == 0 || triggerNow[^1] != q) triggerNow.Add(q);
        }

        void checkTriggerShowGUI()
        {
            if (!logToGUI)
            {
                if (triggerNow.Count == triggerArr.Length && triggerNow.SequenceEqual(triggerArr))
                {
                    triggerNow.Clear();
                    logToGUI = true;
                    logToConsole = true;
                    setShouldDebug();
                }
                else triggerNow.Clear();
                return;
            }
            var key = string.Join(",", triggerNow);
            if (triggerMap.TryGetValue(key, out var chain)) chain?.Invoke(key);
            triggerNow.Clear();
        }

        protected override void OnGui()
        {
            if (!able || !logToGUI) return;
            if (!isOpen)
            {
                if (Gui.Button(new RectF(0, 0, 100, 60), "Open"))
                {
                    isOpen = true;
                    scrollPos.Y = 2147483648f;
                }
                return;
            }
            if (!newBarStyle)
            {
                var skin = Gui.Skin;
                skin.VerticalScrollbar = new GuiStyle(skin.VerticalScrollbar) { FixedWidth = 50, StretchWidth = true };
                skin.VerticalScrollbarThumb = new GuiStyle(skin.VerticalScrollbarThumb)
                {
                    FixedWidth = 50, StretchWidth = true, Alignment = TextAnchor.MiddleCenter,
                };
                newBarStyle = true;
            }
            while (toLogQueue.Count > 0)
            {
                var (text, color) = toLogQueue.Dequeue();
                logList.Add(new DebugInfo(text, color));
            }
            if (logList.Count > saveLogCout) logList.RemoveAt(0);
            windRect = Gui.Window(0, windRect, debugWindow, string.Format(CultureInfo.InvariantCulture, "DebugWindow(fps:{0})", frameStr));
        }

        void debugWindow(int id)
        {
            GuiLayout.BeginArea(new RectF(offset, offset, windRect.Width - offset * 2, windRect.Height - offset * 2));
            GuiLayout.Space(10);
            GuiLayout.BeginHorizontal();
            if (GuiLayout.Button("Close", GuiOption.MinWidth(60), GuiOption.MinHeight(60))) isOpen = false;
            GuiLayout.Space(5);
            if (GuiLayout.Button("Clear", GuiOption.MinWidth(60), GuiOption.MinHeight(60))) logList.Clear();
            GuiLayout.Space(5);
            if (GuiLayout.Button("Hide", GuiOption.MinWidth(60), GuiOption.MinHeight(60))) logToGUI = false;
            GuiLayout.EndHorizontal();
            GuiLayout.Space(5);
            scrollPos = GuiLayout.BeginScrollView(scrollPos, null, Gui.Skin.VerticalScrollbar,
                GuiOption.Width(windRect.Width - offset * 2));
            foreach (var info in logList) GuiLayout.Label(info.msg, info.style);
            GuiLayout.EndScrollView();
            GuiLayout.BeginHorizontal();
            if (GuiLayout.Button("Save", GuiOption.MaxWidth(80), GuiOption.MinHeight(60))) saveLogToDisk();
            GuiLayout.Space(50);
            if (GuiLayout.Button("Up", GuiOption.MinWidth(60), GuiOption.MinHeight(60))) scrollPos.Y += -0.7f * windRect.Height;
            if (GuiLayout.Button("Down", GuiOption.MinWidth(60), GuiOption.MinHeight(60))) scrollPos.Y += 0.7f * windRect.Height;
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
            Gui.DragWindow(screenRect);
        }

        static bool SameColor(ColorF a, ColorF b)
        {
            float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
            return dr * dr + dg * dg + db * db + da * da < 1e-10f;
        }

        internal string saveLogToDisk()
        {
            var sb = new StringBuilder();
            sb.Append(AppPackage.Identifier).Append('\n').Append(DateTime.Now.ToString()).Append("\n\n");
            foreach (var info in logList)
            {
                var c = info.style.TextColor;
                sb.Append(SameColor(c, colorErr) ? "error:" : SameColor(c, colorWrn) ? "warning:" : "log:");
                sb.Append('>').Append(info.msg).Append('\n');
            }
            var path = DataFolder.Path + "/log" + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture) + ".txt";
            File.WriteAllText(path, sb.ToString(), new UTF8Encoding(false));
            Log("日志已保存到>" + path);
            return path;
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
