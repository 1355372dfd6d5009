/// <summary>The process-wide dispatchers: <see cref="ED"/> carries the framework's own events, the others are the game logic's.</summary>
public static class GED
{
    public static readonly Base.QvEventDispatcher ED = new();
    public static readonly Base.QvEventDispatcher NED = new();
    public static readonly Base.QvEventDispatcher NED2 = new();
    public static readonly Base.QvEventDispatcher GuideED = new();

    internal static void ResetStatics()
    {
        ED.clear();
        NED.clear();
        NED2.clear();
        GuideED.clear();
    }
}
