namespace Engine;

public enum GuiEventType
{
    /// <summary>Comes before every other event: layout calls record what they need; nothing is drawn.</summary>
    Layout,
    MouseDown,
    MouseUp,
    MouseDrag,
    ScrollWheel,
    /// <summary>Last event of every frame: controls draw.</summary>
    Repaint,
    /// <summary>An input event that a control has consumed.</summary>
    Used,
}
