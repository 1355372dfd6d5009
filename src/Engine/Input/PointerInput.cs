using System.Numerics;

namespace Engine;

/// <summary>
/// Touch and mouse input of the current frame. Positions are in screen pixels with the origin at the bottom left
/// and y pointing up; the immediate-mode GUI reads the same input in window coordinates (y down).
/// </summary>
public static class PointerInput
{
    static readonly bool[] held = new bool[3], down = new bool[3], up = new bool[3];
    static readonly List<TouchPoint> touches = new();
    static readonly Dictionary<int, Vector2> lastTouch = new();
    static readonly HashSet<int> seen = new();
    static readonly List<int> gone = new();
    static Vector2 mouse, mouseWindow;
    static Vector2 scroll;
    static bool touchSupported, mousePresent = true;

    public static bool TouchSupported => touchSupported;
    public static int TouchCount => touches.Count;
    public static TouchPoint GetTouch(int index) => touches[index];
    public static IReadOnlyList<TouchPoint> Touches => touches;
    public static bool MousePresent => mousePresent;

    /// <summary>Mouse position, y up.</summary>
    public static Vector2 MousePosition => mouse;

    /// <summary>Mouse position in window coordinates (y down).</summary>
    public static Vector2 MouseWindowPosition => mouseWindow;

    public static Vector2 ScrollDelta => scroll;

    public static bool GetMouseButton(int button) => (uint)button < 3 && held[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && down[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && up[button];

    internal static void Reset()
    {
        Array.Clear(held); Array.Clear(down); Array.Clear(up);
        touches.Clear();
        lastTouch.Clear();
        mouse = mouseWindow = scroll = Vector2.Zero;
        touchSupported = false;
        mousePresent = true;
    }

    /// <summary>Turns the backend's snapshot into this frame's state; edges are found against the last frame.</summary>
    internal static void Apply(InputSnapshot s, int screenHeight)
    {
        mousePresent = s.MousePresent;
        mouseWindow = s.MousePosition;
        mouse = new Vector2(s.MousePosition.X, screenHeight - s.MousePosition.Y);
        scroll = s.Scroll;
        for (int b = 0; b < 3; b++)
        {
            bool now = s.MouseButtons[b];
            down[b] = now && !held[b];
            up[b] = !now && held[b];
            held[b] = now;
        }
        touchSupported = s.TouchSupported;
        touches.Clear();
        seen.Clear();
        foreach (var (id, pos) in s.Touches)
        {
            var p = new Vector2(pos.X, screenHeight - pos.Y);
            seen.Add(id);
            if (lastTouch.TryGetValue(id, out var prev))
            {
                var d = p - prev;
                touches.Add(new TouchPoint(id, p, d, d == Vector2.Zero ? TouchStage.Stationary : TouchStage.Moved));
            }
            else touches.Add(new TouchPoint(id, p, Vector2.Zero, TouchStage.Began));
            lastTouch[id] = p;
        }
        // Reused sets: input is read every frame, and a steady frame allocates nothing.
        gone.Clear();
        foreach (var id in lastTouch.Keys)
            if (!seen.Contains(id)) gone.Add(id);
        foreach (var id in gone)
        {
            touches.Add(new TouchPoint(id, lastTouch[id], Vector2.Zero, TouchStage.Ended));
            lastTouch.Remove(id);
        }
    }
}
