namespace Engine.Ui;

/// <summary>What a tween changes.</summary>
internal enum UiTweenKind : byte
{
    Alpha,
    Value,
}
