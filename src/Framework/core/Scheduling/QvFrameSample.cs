using Engine;

namespace Base
{
    /// <summary>Average frame rate between a begin mark and an end mark.</summary>
    public static class QvFrameSample
    {
        static float frameRate = -1;
        public static int startFrame;
        public static float startTime;

        /// <summary>-1 at start and after <see cref="BeginSample"/>; the first positive result of <see cref="EndSample"/> after that.</summary>
        public static float FrameRate => frameRate;

        public static void BeginSample()
        {
            frameRate = -1;
            startFrame = GameClock.FrameCount;
            startTime = GameClock.RealtimeSinceStartup;
        }

        /// <summary>
        /// Frames per real second since <see cref="BeginSample"/>. The first positive result stays until the next
        /// <see cref="BeginSample"/>; before a frame or any time has passed the result is 0 and is computed again next time.
        /// </summary>
        public static float EndSample()
        {
            if (frameRate > 0) return frameRate;
            int frames = GameClock.FrameCount - startFrame;
            float seconds = GameClock.RealtimeSinceStartup - startTime;
            frameRate = frames > 0 && seconds > 0 ? frames / seconds : 0;
            return frameRate;
        }

        internal static void ResetStatics()
        {
            frameRate = -1;
            startFrame = 0;
            startTime = 0;
        }
    }
}
