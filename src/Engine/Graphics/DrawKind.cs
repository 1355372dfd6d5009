namespace Engine;

public enum DrawKind : byte
{
    FillRect,
    RectOutline,
    Circle,
    Line,
    Text,
    PushClip,
    PopClip,
}
