namespace Engine;

/// <summary>Screen size and power settings.</summary>
public static class ScreenInfo
{
    /// <summary>Sleep time-out value that keeps the screen on.</summary>
    public const int NeverSleep = -1;
    /// <summary>Sleep time-out value that follows the system setting.</summary>
    public const int SystemSetting = -2;

    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static float Dpi { get; internal set; } = 96;
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Whether the window is full screen (false for a backend without one).</summary>
    public static bool FullScreen => EngineApp.Current?.Backend.FullScreen ?? false;

    /// <summary>
    /// Asks the backend for a window of this size, full screen or not; the new size shows in <see cref="Width"/> and
    /// <see cref="Height"/> from the next frame. Sizes below 1 are refused with an error.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 1 || height < 1)
        {
            EngineLog.Error($"resolution {width}x{height} is not a window size");
            return;
        }
        EngineApp.Current?.Backend.SetResolution(width, height, fullScreen);
    }

    internal static void Reset(int w, int h)
    {
        Width = w;
        Height = h;
        SleepTimeout = SystemSetting;
    }
}
