namespace Engine;

/// <summary>
/// The keyboard of the current frame, for components: keys held now, and keys that went down or up since the last
/// frame (found against the last frame's held keys, like the mouse buttons of <see cref="PointerInput"/>).
/// </summary>
public static class KeyboardInput
{
    static readonly HashSet<int> held = new(), down = new(), up = new();

    public static bool GetKey(KeyCode key) => held.Contains((int)key);

    /// <summary>True in the one frame in which the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => down.Contains((int)key);

    /// <summary>True in the one frame in which the key was let go.</summary>
    public static bool GetKeyUp(KeyCode key) => up.Contains((int)key);

    /// <summary>Whether any key is held.</summary>
    public static bool AnyKey => held.Count > 0;

    internal static void Reset()
    {
        held.Clear();
        down.Clear();
        up.Clear();
    }

    internal static void Apply(InputSnapshot s)
    {
        down.Clear();
        up.Clear();
        foreach (var k in s.KeysDown)
            if (!held.Contains(k)) down.Add(k);
        foreach (var k in held)
            if (!s.KeysDown.Contains(k)) up.Add(k);
        held.Clear();
        held.UnionWith(s.KeysDown);
    }
}
