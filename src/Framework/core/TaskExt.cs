/// <summary>The record of the main thread and its synchronisation context.</summary>
public static class TaskExt
{
    public static Thread? MainThread { get; private set; }
    public static SynchronizationContext? MainContext { get; private set; }

    /// <summary>Records the calling thread and its synchronisation context as the main thread's.</summary>
    public static void Init()
    {
        MainThread = Thread.CurrentThread;
        MainContext = SynchronizationContext.Current;
    }

    public static bool IsMainThread => MainThread != null && Thread.CurrentThread == MainThread;
}
