/// <summary>
/// The record of the main thread and two ways back to it from other threads: running an action there
/// (<see cref="RunOnMainScheduler"/>) and an awaitable switch (<see cref="SwitchToMainThread"/>). The engine installs
/// its main-thread synchronisation context before the boot component is created and runs what is posted to it once
/// per frame, so <see cref="Init"/>, called first thing at boot, records a context that really reaches the main thread.
/// </summary>
public static class TaskExt
{
    /// <summary>Managed id of the main thread; 0 until <see cref="Init"/>.</summary>
    public static int mainThreadId;

    /// <summary>The main thread's synchronisation context; null until <see cref="Init"/>.</summary>
    public static SynchronizationContext? MainSynchronizationContext;

    /// <summary>Records the calling thread and its current synchronisation context as the main thread's.</summary>
    public static void Init()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        MainSynchronizationContext = SynchronizationContext.Current;
    }

    public static bool IsMainThread() => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>On the main thread runs <paramref name="action"/> before returning; elsewhere posts it to the main thread.</summary>
    public static void RunOnMainScheduler(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsMainThread())
        {
            action();
            return;
        }
        RequireContext().Post(static a => ((Action)a!)(), action);
    }

    /// <summary>An awaitable that continues the awaiting code on the main thread.</summary>
    public static SwitchToMainThreadAwaitable SwitchToMainThread(CancellationToken cancellationToken = default) => new(cancellationToken);

    internal static SynchronizationContext RequireContext() =>
        MainSynchronizationContext ?? throw new InvalidOperationException("TaskExt.Init has not recorded a main-thread synchronisation context");

    internal static void ResetStatics()
    {
        mainThreadId = 0;
        MainSynchronizationContext = null;
    }
}
