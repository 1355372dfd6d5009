using System.Numerics;

namespace Engine;

/// <summary>The raw input of one frame as a backend reads it (window coordinates, y pointing down).</summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition;
    public bool MousePresent = true;
    /// <summary>Buttons held at the time of polling: 0 left, 1 right, 2 middle.</summary>
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>Wheel movement since the last poll, in notches: positive y when the wheel turns away from the user.</summary>
    public Vector2 Scroll;
    public bool TouchSupported;
    public readonly List<(int id, Vector2 position)> Touches = new();
    /// <summary>Characters typed since the last poll, as UTF-16 (a character outside the BMP is two).</summary>
    public readonly List<char> TypedChars = new();
    /// <summary>Keys held at the time of polling, as <see cref="KeyCode"/> values.</summary>
    public readonly HashSet<int> KeysDown = new();

    public void CopyFrom(InputSnapshot o)
    {
        MousePosition = o.MousePosition;
        MousePresent = o.MousePresent;
        Array.Copy(o.MouseButtons, MouseButtons, 3);
        Scroll = o.Scroll;
        TouchSupported = o.TouchSupported;
        Touches.Clear();
        Touches.AddRange(o.Touches);
        TypedChars.Clear();
        TypedChars.AddRange(o.TypedChars);
        KeysDown.Clear();
        KeysDown.UnionWith(o.KeysDown);
    }
}
