using System.Numerics;

namespace Engine;

/// <summary>One finger on the screen; positions in screen pixels with y pointing up.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, Vector2 Delta, TouchStage Stage);
