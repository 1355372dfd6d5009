namespace Base
{
    /// <summary>
    /// The thread under a worker class and its start and stop rules, shared by <see cref="QvThreadHandler"/> and
    /// <see cref="QvThreadLoopHandler"/>. A start after a stop waits for a thread that is still finishing (one that was
    /// stopped from inside its own work) and then makes a new one; a start from inside the thread's own work lets its
    /// loop carry on. A worker is listed per owner class while it may run, so the class's StopAll reaches each one.
    /// </summary>
    sealed class WorkerThread<TOwner> where TOwner : class
    {
        static readonly List<TOwner> listed = new();

        readonly TOwner owner;
        readonly ThreadStart body;
        readonly bool background;
        readonly string name;
        volatile bool running;
        Thread? thread;

        public WorkerThread(TOwner owner, ThreadStart body, bool background, string name)
        {
            this.owner = owner;
            this.body = body;
            this.background = background;
            this.name = name;
            thread = NewThread();
            lock (listed) listed.Add(owner);
            QvThreadHooks.EnsureStopOnShutdown();
        }

        /// <summary>The loop's condition: set by <see cref="Start"/>, cleared by <see cref="Stop"/>.</summary>
        public bool Running => running;

        /// <summary>Owners listed now (constructed or started since the last <see cref="TakeListed"/>).</summary>
        public static int ListedCount
        {
            get { lock (listed) return listed.Count; }
        }

        /// <summary>Every listed owner; the list is left empty.</summary>
        public static TOwner[] TakeListed()
        {
            lock (listed)
            {
                var all = listed.ToArray();
                listed.Clear();
                return all;
            }
        }

        /// <summary>
        /// Starts the loop; nothing when it runs. From inside the thread's own work the loop simply carries on:
        /// <paramref name="inOwnThread"/> runs first and no thread starts.
        /// </summary>
        public void Start(Action? inOwnThread = null)
        {
            if (running) return;
            var old = thread;
            if (old != null && (old.ThreadState & ThreadState.Unstarted) == 0)
            {
                if (old == Thread.CurrentThread)
                {
                    inOwnThread?.Invoke();
                    running = true;
                    return;
                }
                // A worker that was stopped from inside its work is still finishing: let it end before a new one starts.
                old.Join();
                thread = null;
            }
            thread ??= NewThread();
            // Listed anew after a stop or a StopAll, so that StopAll reaches every worker that runs.
            lock (listed)
                if (!listed.Contains(owner)) listed.Add(owner);
            QvThreadHooks.EnsureStopOnShutdown();
            running = true;
            thread.Start();
        }

        /// <summary>
        /// Ends the loop after its current cycle and waits for the thread, then runs <paramref name="afterEnd"/> on the
        /// calling thread. From inside the thread's own work it cannot wait: <paramref name="inOwnThread"/> runs, and
        /// the call returns at once while the loop ends after that work.
        /// </summary>
        public void Stop(Action? inOwnThread = null, Action? afterEnd = null)
        {
            if (!running) return;
            var t = thread;
            if (t == Thread.CurrentThread)
            {
                inOwnThread?.Invoke();
                running = false;
                return;
            }
            running = false;
            t?.Join();
            afterEnd?.Invoke();
            thread = null;
        }

        Thread NewThread() => new(body) { IsBackground = background, Name = name };
    }
}
