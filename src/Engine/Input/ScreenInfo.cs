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
    /// Asks the platform for a window of that size in window units, full screen or not (a desktop window is resized;
    /// the platform may refuse, and says so with false). <see cref="Width"/> and <see cref="Height"/> follow from the
    /// next frame. Sizes outside 1 to 16384 are refused with an error.
    /// </summary>
    public static bool SetResolution(int width, int height, bool fullScreen = false)
    {
        if (width < 1 || height < 1 || width > 16384 || height > 16384)
        {
            EngineLog.Error($"resolution {width}x{height} is not a window size");
            return false;
        }
        return EngineApp.Current?.Backend.SetResolution(width, height, fullScreen) ?? false;
    }

    internal static void Reset(int w, int h)
    {
        Width = w;
        Height = h;
        SleepTimeout = SystemSetting;
    }
}
