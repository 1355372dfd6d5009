namespace Base
{
    /// <summary>The live state of one routine of <see cref="QvRoutineManager"/>.</summary>
    public class RoutineTask
    {
        public long Id;
        public bool Running = true;
        public bool Paused;

        public RoutineTask(long id) => Id = id;
    }
}
