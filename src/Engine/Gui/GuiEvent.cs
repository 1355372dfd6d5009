using System.Numerics;

namespace Engine;

/// <summary>The GUI event being processed. Positions are in window coordinates (origin top-left, y down).</summary>
public sealed class GuiEvent
{
    public GuiEventType Type { get; internal set; }
    public Vector2 MousePosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public int Button { get; internal set; }

    /// <summary>Marks an input event as handled, so later controls ignore it.</summary>
    public void Use()
    {
        if (Type is not (GuiEventType.Layout or GuiEventType.Repaint)) Type = GuiEventType.Used;
    }
}
