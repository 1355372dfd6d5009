using Base;
using Base.StartUp;

/// <summary>Shows the splash after the boot component's creation and calls back when it is over.</summary>
public static class QvGameSplash
{
    /// <summary>Shows the splash; <paramref name="onEnd"/> is called once when it ends.</summary>
    public static void Show(Action onEnd)
    {
        // The channel decides how the splash starts, and the start-up's first report needs it too.
        QvChannelManager.Init();
        var routines = QvRoutineManager.Singleton;
        if (routines == null) onEnd();
        else routines.delayedCall(0, onEnd);
    }
}
