using Engine;

namespace Base
{
    /// <summary>
    /// One background worker thread with a locked hand-off queue. Any thread pushes jobs (a callback and its argument);
    /// the worker runs at most one job per cycle and sleeps <see cref="sleepTime"/> milliseconds after each cycle, so
    /// jobs run strictly in push order. Results are not handed back: the main thread polls for what jobs produce.
    /// <para>
    /// A job that throws is written to the engine's log and the worker goes on with the next. <see cref="Stop"/> from
    /// inside a job cannot wait for its own thread: it returns at once, and the worker runs the jobs still queued
    /// itself before its thread ends. Every handler is stopped when the engine shuts down.
    /// </para>
    /// </summary>
    public class QvThreadHandler
    {
        public class Handler
        {
            public Action<object?> action;
            public object? param;

            public Handler(Action<object?> action, object? param)
            {
                this.action = action;
                this.param = param;
            }
        }

        readonly WorkerThread<QvThreadHandler> m_worker;
        volatile bool m_doing;
        volatile bool m_drainOnExit;
        readonly Queue<Handler> m_addQueue = new();
        readonly Queue<Handler> m_queue = new();
        public int sleepTime;
        long m_freeAutoStopTimeout = -1;
        long m_freeTime;

        public QvThreadHandler(int sleepSpace = 100)
        {
            sleepTime = sleepSpace;
            m_worker = new WorkerThread<QvThreadHandler>(this, Work, true, "QvThreadHandler");
        }

        public bool IsRunning => m_worker.Running;

        /// <summary>The idle time-out given to the last <see cref="Start"/>.</summary>
        internal long AutoStopTimeout => m_freeAutoStopTimeout;

        /// <summary>Milliseconds slept without a job since the last job started (a worker-side counter).</summary>
        internal long IdleTime => Interlocked.Read(ref m_freeTime);

        /// <summary>No job is queued on the worker's side and none is running; jobs still in the hand-off queue do not count.</summary>
        public bool IsFree
        {
            get
            {
                int queued;
                lock (m_queue) queued = m_queue.Count;
                return queued == 0 && !m_doing;
            }
        }

        /// <summary>
        /// Starts the worker; nothing when it runs. The idle time-out is recorded only: an idle worker keeps running,
        /// because a worker that stopped itself could strand a job pushed by a caller that had just seen it running.
        /// </summary>
        public void Start(long freeAutoStopTimeout = -1)
        {
            if (m_worker.Running) return;
            m_freeAutoStopTimeout = freeAutoStopTimeout;
            // Stopped and started again from inside one of its own jobs: the jobs left are the loop's again.
            m_worker.Start(() => m_drainOnExit = false);
        }

        /// <summary>Queues a job; a missing callback is ignored. Jobs pushed before <see cref="Start"/> wait for the worker.</summary>
        public void PushHandler(Action<object?>? handler, object? param)
        {
            if (handler == null) return;
            lock (m_addQueue) m_addQueue.Enqueue(new Handler(handler, param));
        }

        /// <summary>
        /// Ends the worker after its current cycle (sleep included), then runs every job left, in queue order, on the
        /// calling thread. Called from inside a job it returns at once and the worker runs the rest before it ends.
        /// </summary>
        public void Stop() => m_worker.Stop(() => m_drainOnExit = true, Drain);

        /// <summary>Stops every running handler and every loop handler, and empties both lists.</summary>
        public static void StopAll()
        {
            foreach (var h in WorkerThread<QvThreadHandler>.TakeListed())
                if (h.IsRunning) h.Stop();
            QvThreadLoopHandler.StopAll();
        }

        /// <summary>Handlers listed now (constructed or restarted since the last <see cref="StopAll"/>).</summary>
        internal static int ListedCount => WorkerThread<QvThreadHandler>.ListedCount;

        void Work()
        {
            while (m_worker.Running)
            {
                lock (m_addQueue)
                    lock (m_queue)
                        while (m_addQueue.Count > 0) m_queue.Enqueue(m_addQueue.Dequeue());
                Handler? job = null;
                lock (m_queue)
                    if (m_queue.Count > 0)
                    {
                        job = m_queue.Peek();
                        m_doing = true;
                    }
                if (job != null)
                {
                    Interlocked.Exchange(ref m_freeTime, 0);
                    Run(job);
                    lock (m_queue) m_queue.Dequeue();
                    m_doing = false;
                }
                else Interlocked.Add(ref m_freeTime, sleepTime);
                Thread.Sleep(Math.Max(0, sleepTime));
            }
            if (m_drainOnExit)
            {
                m_drainOnExit = false;
                Drain();
            }
        }

        void Drain()
        {
            m_doing = true;
            try
            {
                Drain(m_queue);
                Drain(m_addQueue);
            }
            finally { m_doing = false; }
        }

        static void Drain(Queue<Handler> queue)
        {
            while (true)
            {
                Handler job;
                lock (queue)
                {
                    if (queue.Count == 0) break;
                    job = queue.Dequeue();
                }
                Run(job);
            }
        }

        static void Run(Handler job)
        {
            try { job.action(job.param); }
            catch (Exception e) { EngineLog.Exception(e); }
        }

        internal static void ResetStatics() => StopAll();
    }
}
