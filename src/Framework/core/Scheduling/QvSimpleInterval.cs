using System.Collections;
using Engine;

namespace Base
{
    /// <summary>
    /// Calls an action every N seconds (scaled or real time) or every frame, optionally a limited number of times,
    /// as a routine of <see cref="QvRoutineManager"/>. Main thread only.
    /// </summary>
    public class QvSimpleInterval
    {
        public long mRoutineID;
        public float mIntervalTime;
        public Action? mRunAction;
        /// <summary>Calls the routine makes before it stops itself; 0 or less: no limit.</summary>
        public int mTimes = -1;
        public int mExcutedTimes;
        /// <summary>Call every frame instead of every <see cref="mIntervalTime"/>.</summary>
        public bool doUpdate;
        /// <summary>Wait in real time instead of scaled time.</summary>
        public bool unscaled;

        bool running;
        // Tells a routine that a later DoAction or a Kill has replaced it, so that it neither calls nor counts again.
        int generation;

        public QvSimpleInterval(bool unscaled = false) => this.unscaled = unscaled;

        public bool IsRunning => running;

        /// <summary>
        /// Calls <paramref name="runAction"/> every <paramref name="intervalTime"/> seconds from now on (and at once
        /// with <paramref name="doImmediately"/>). A routine started by an earlier call is stopped first, so one
        /// interval never runs two routines.
        /// </summary>
        public void DoAction(float intervalTime, Action? runAction, bool doImmediately = false)
        {
            StopRoutine();
            mIntervalTime = intervalTime;
            mRunAction = runAction;
            mExcutedTimes = 0;
            int gen = ++generation;
            if (doImmediately && runAction != null) runAction();
            // The action may have started this interval anew or killed it.
            if (gen != generation) return;
            // Running only once a routine carries it: without one nothing would ever call the action again.
            running = false;
            var manager = QvRoutineManager.Singleton;
            long id = manager?.startRoutine(OnRoutine(gen)) ?? -1;
            if (id < 0)
            {
                QvDebuger.Err(manager == null ? "QvSimpleInterval: no QvRoutineManager is running" : "QvSimpleInterval: the QvRoutineManager's object is inactive");
                generation++;
                mRoutineID = -1;
                return;
            }
            mRoutineID = id;
            running = true;
        }

        /// <summary>As <see cref="DoAction"/>, stopping after <paramref name="times"/> calls (the one at once not counted).</summary>
        public void DoActionWithTimes(float intervalTime, Action? runAction, bool doImmediately = false, int times = 1)
        {
            mTimes = times;
            DoAction(intervalTime, runAction, doImmediately);
        }

        /// <summary>Calls <paramref name="runAction"/> once per frame.</summary>
        public void DoUpdate(Action? runAction, bool doImmediately = false)
        {
            doUpdate = true;
            DoAction(GameClock.DeltaTime, runAction, doImmediately);
        }

        /// <summary>The new interval applies from the next wait on.</summary>
        public void ChangeInterval(float intervalTime) => mIntervalTime = intervalTime;

        public void Kill()
        {
            if (!running) return;
            doUpdate = false;
            mIntervalTime = 0;
            mRunAction = null;
            running = false;
            mTimes = -1;
            mExcutedTimes = 0;
            generation++;
            StopRoutine();
        }

        void StopRoutine()
        {
            if (mRoutineID > 0) QvRoutineManager.Singleton?.stopRoutine(mRoutineID);
            mRoutineID = 0;
        }

        IEnumerator OnRoutine(int gen)
        {
            while (gen == generation)
            {
                if (doUpdate) yield return null;
                else
                {
                    float wait = mIntervalTime;
                    // A wait of no time would call the action again within the same step, without end.
                    if (wait <= 0) yield return null;
                    else if (unscaled) yield return new QvRealTimeWait(wait);
                    else yield return new WaitSeconds(wait);
                }
                if (gen != generation) yield break;
                mRunAction?.Invoke();
                if (gen != generation) yield break;
                if (mTimes > 0)
                {
                    mExcutedTimes++;
                    if (mExcutedTimes >= mTimes) Kill();
                }
            }
        }
    }
}
