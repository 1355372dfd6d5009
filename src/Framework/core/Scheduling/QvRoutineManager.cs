using System.Collections;
using Engine;

namespace Base
{
    /// <summary>
    /// Runs the system's long work as resumable routines stepped by the frame loop. Each routine has a numeric id
    /// for stopping, pausing and resuming it; sequences that a routine produces run as nested levels on the
    /// routine's own stack.
    /// </summary>
    public class QvRoutineManager : Component
    {
        // The live routines of the current manager. Each manager keeps the map it made, so one that another has
        // replaced still starts, stops and ends only its own routines, whose ids may repeat the current one's.
        static Dictionary<string, RoutineTask> mRoutines = new();

        Dictionary<string, RoutineTask> routines = new();
        long curId;

        /// <summary>The manager; set when the component is created.</summary>
        public static QvRoutineManager? Singleton { get; private set; }

        /// <summary>Number of live routines.</summary>
        public static int LiveCount => mRoutines.Count;

        public static bool IsLive(long id) => mRoutines.ContainsKey(id.ToString());

        protected override void OnCreate()
        {
            Singleton = this;
            routines = new Dictionary<string, RoutineTask>();
            mRoutines = routines;
        }

        protected override void OnDestroy()
        {
            foreach (var t in routines.Values) t.Running = false;
            routines.Clear();
            if (Singleton == this) Singleton = null;
        }

        long newId() => ++curId;

        /// <summary>Starts a routine and returns its id; -1 when the manager's object is inactive. The first step runs inside this call.</summary>
        public long startRoutine(IEnumerator? co)
        {
            if (!IsAlive || !SceneObject.ActiveInHierarchy) return -1;
            long id = newId();
            var task = new RoutineTask(id);
            routines[id.ToString()] = task;
            StartRoutine(routineWrapper(co, task, routines));
            return id;
        }

        public void stopRoutine(long id)
        {
            var key = id.ToString();
            if (routines.TryGetValue(key, out var task))
            {
                task.Running = false;
                routines.Remove(key);
            }
        }

        public void pauseRoutine(long id)
        {
            if (routines.TryGetValue(id.ToString(), out var task)) task.Paused = true;
            else EngineLog.Error("pauseRoutine: " + id + " is not exist!");
        }

        public void resumeRoutine(long id)
        {
            if (routines.TryGetValue(id.ToString(), out var task)) task.Paused = false;
            else EngineLog.Error("resumeRoutine: " + id + " is not exist!");
        }

        public long delayedCall(float delayedTime, Action callback) => startRoutine(delayedCallImpl(delayedTime, callback));

        public long delayedCall(float delayedTime, Action<object?> callback, object? param) =>
            startRoutine(delayedCallImpl(delayedTime, callback, param));

        public long realTimeDelayCall(float delayedTime, Action callback) => startRoutine(realdDelayedCallImpl(delayedTime, callback));

        public long realTimeDelayCall(float delayedTime, Action<object?> callback, object? param) =>
            startRoutine(realdDelayedCallImpl(delayedTime, callback, param));

        IEnumerator delayedCallImpl(float delayedTime, Action? callback)
        {
            if (delayedTime >= 0) yield return new WaitSeconds(delayedTime);
            callback?.Invoke();
        }

        IEnumerator delayedCallImpl(float delayedTime, Action<object?>? callback, object? param)
        {
            if (delayedTime >= 0) yield return new WaitSeconds(delayedTime);
            callback?.Invoke(param);
        }

        IEnumerator realdDelayedCallImpl(float delayedTime, Action? callback)
        {
            if (delayedTime >= 0) yield return new QvRealTimeWait(delayedTime);
            callback?.Invoke();
        }

        IEnumerator realdDelayedCallImpl(float delayedTime, Action<object?>? callback, object? param)
        {
            if (delayedTime >= 0) yield return new QvRealTimeWait(delayedTime);
            callback?.Invoke(param);
        }

        /// <summary>
        /// Steps one routine: nested sequences run on this wrapper's stack within the same frame; any other value
        /// goes to the engine's scheduler. An error in a level is logged and the level is stepped again at the next
        /// resumption, where a failed sequence reports its end.
        /// </summary>
        static IEnumerator routineWrapper(IEnumerator? co, RoutineTask task, Dictionary<string, RoutineTask> owner)
        {
            var stack = new Stack<IEnumerator>();
            IEnumerator? current = co;
            string key = task.Id.ToString();
            while (true)
            {
                if (!task.Running)
                {
                    if (owner.TryGetValue(key, out var live) && live == task) owner.Remove(key);
                    yield break;
                }
                if (task.Paused)
                {
                    yield return null;
                    continue;
                }
                if (current == null)
                {
                    task.Running = false;
                    continue;
                }
                bool produced;
                object? value = null;
                Exception? error = null;
                try
                {
                    produced = current.MoveNext();
                    if (produced) value = current.Current;
                }
                catch (Exception e)
                {
                    produced = false;
                    error = e;
                }
                if (error != null)
                {
                    EngineLog.Error(error.Message + "\n" + error.StackTrace);
                    object? previous = null;
                    try { previous = current.Current; } catch (Exception) { }
                    // A sequence must not reach the engine's scheduler: this wrapper runs those itself.
                    yield return previous is IEnumerator ? null : previous;
                    continue;
                }
                if (produced)
                {
                    if (value is IEnumerator nested)
                    {
                        stack.Push(current);
                        current = nested;
                        continue;
                    }
                    yield return value;
                    continue;
                }
                if (stack.Count > 0)
                {
                    current = stack.Pop();
                    continue;
                }
                task.Running = false;
            }
        }

        internal static void ResetStatics()
        {
            Singleton = null;
            mRoutines = new Dictionary<string, RoutineTask>();
        }
    }
}
