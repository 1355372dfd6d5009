using Engine;

namespace Framework.Tests;

/// <summary>Records calls made by generated game logic modules.</summary>
public static class ModuleProbe
{
    public static readonly List<(string tag, SceneObject launcher, bool debug, int frame)> Calls = new();

    public static void Record(string tag, SceneObject launcher, bool debug) => Calls.Add((tag, launcher, debug, GameClock.FrameCount));

    public static void Fail(string tag) => throw new InvalidOperationException("entry failed: " + tag);
}
