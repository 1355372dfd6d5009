using System.Collections;
using Engine;

namespace Base
{
    /// <summary>
    /// Waits a number of real (unscaled) seconds as a nested level of a routine: it produces an empty value every
    /// frame until its time has passed, so the time scale and pauses of game time do not touch it.
    /// </summary>
    public sealed class QvRealTimeWait : IEnumerator
    {
        readonly float seconds;
        double until = double.NaN;

        public QvRealTimeWait(float seconds) => this.seconds = seconds;

        public object? Current => null;

        public bool MoveNext()
        {
            double now = GameClock.RealtimeSinceStartupAsDouble;
            if (double.IsNaN(until)) until = now + seconds;
            return now < until;
        }

        public void Reset() => until = double.NaN;
    }
}
