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
    /// <summary>A rectangle of a picture (<see cref="DrawCommand.Texture"/>, <see cref="DrawCommand.Source"/>) stretched over <see cref="DrawCommand.Rect"/>, tinted by the colour.</summary>
    Image,
}
