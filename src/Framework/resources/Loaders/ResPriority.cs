namespace Base.Resource
{
    /// <summary>Load priority of a request; a higher number is more urgent, and the number is the engine operation's priority.</summary>
    public enum ResPriority
    {
        Slow = 1,
        Frame = 2,
        Async = 3,
        Sync = 4,
    }
}
