using Engine;

namespace Base
{
    /// <summary>
    /// A thread that calls one action over and over with a sleep between calls; offered to the game logic module. The
    /// thread is an ordinary (foreground) one, so it must be stopped: the engine's shut-down stops it with the rest.
    /// </summary>
    public class QvThreadLoopHandler
    {
        static readonly List<QvThreadLoopHandler> m_threadList = new();

        public int sleepTime;
        volatile bool m_running;
        Thread? m_thread;
        Action<object?>? action;
        volatile object? param;

        public QvThreadLoopHandler(Action<object?>? handler, int sleepSpace = 100)
        {
            action = handler;
            sleepTime = sleepSpace;
            lock (m_threadList) m_threadList.Add(this);
            m_thread = NewThread();
            QvThreadHooks.EnsureStopOnShutdown();
        }

        public bool IsRunning => m_running;

        public void Start()
        {
            if (m_running) return;
            var old = m_thread;
            if (old != null && (old.ThreadState & ThreadState.Unstarted) == 0)
            {
                if (old == Thread.CurrentThread)
                {
                    m_running = true;
                    return;
                }
                old.Join();
                m_thread = null;
            }
            m_thread ??= NewThread();
            // Listed anew after a Stop or a StopAll, so that StopAll reaches every worker that runs.
            lock (m_threadList)
                if (!m_threadList.Contains(this)) m_threadList.Add(this);
            QvThreadHooks.EnsureStopOnShutdown();
            m_running = true;
            m_thread.Start();
        }

        /// <summary>Ends the loop after its current call and sleep; from inside the action it returns at once.</summary>
        public void Stop()
        {
            if (!m_running) return;
            m_running = false;
            var t = m_thread;
            if (t == Thread.CurrentThread) return;
            t?.Join();
            m_thread = null;
        }

        /// <summary>Replaces the argument; the loop passes the new value from its next call on.</summary>
        public void SetParam(object? obj) => param = obj;

        public static void StopAll()
        {
            QvThreadLoopHandler[] all;
            lock (m_threadList)
            {
                all = m_threadList.ToArray();
                m_threadList.Clear();
            }
            foreach (var h in all) h.Stop();
        }

        internal static int ListedCount
        {
            get { lock (m_threadList) return m_threadList.Count; }
        }

        Thread NewThread() => new(Loop) { IsBackground = false, Name = "QvThreadLoopHandler" };

        void Loop()
        {
            while (m_running)
            {
                var a = action;
                if (a != null)
                {
                    try { a(param); }
                    catch (Exception e) { EngineLog.Exception(e); }
                }
                Thread.Sleep(Math.Max(0, sleepTime));
            }
        }
    }
}
