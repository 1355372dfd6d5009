using Engine;

namespace Base
{
    /// <summary>
    /// A thread that calls one action over and over with a sleep between calls; offered to the game logic module. The
    /// thread is an ordinary (foreground) one, so it must be stopped: the engine's shut-down stops it with the rest.
    /// </summary>
    public class QvThreadLoopHandler
    {
        public int sleepTime;
        readonly WorkerThread<QvThreadLoopHandler> m_worker;
        Action<object?>? action;
        volatile object? param;

        public QvThreadLoopHandler(Action<object?>? handler, int sleepSpace = 100)
        {
            action = handler;
            sleepTime = sleepSpace;
            m_worker = new WorkerThread<QvThreadLoopHandler>(this, Loop, false, "QvThreadLoopHandler");
        }

        public bool IsRunning => m_worker.Running;

        public void Start() => m_worker.Start();

        /// <summary>Ends the loop after its current call and sleep; from inside the action it returns at once.</summary>
        public void Stop() => m_worker.Stop();

        /// <summary>Replaces the argument; the loop passes the new value from its next call on.</summary>
        public void SetParam(object? obj) => param = obj;

        public static void StopAll()
        {
            foreach (var h in WorkerThread<QvThreadLoopHandler>.TakeListed()) h.Stop();
        }

        internal static int ListedCount => WorkerThread<QvThreadLoopHandler>.ListedCount;

        void Loop()
        {
            while (m_worker.Running)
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
