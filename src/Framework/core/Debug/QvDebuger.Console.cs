using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Base
{
    public partial class QvDebuger
    {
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

        /// <summary>Writes the shown entries to a new file in the data folder; its path, or null (logged in one line) when it cannot be written.</summary>
        internal string? saveLogToDisk()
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
            try { AtomicFile.WriteAllText(path, sb.ToString()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Pressed in the window: a folder that cannot be written is worth a line, not an error in the GUI.
                Err("日志保存失败>" + path + ": " + e.Message);
                return null;
            }
            Log("日志已保存到>" + path);
            return path;
        }
    }
}
