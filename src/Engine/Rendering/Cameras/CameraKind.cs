namespace Engine.Rendering;

/// <summary>What a camera is for. The frame renders game and preview cameras; reflections render on demand.</summary>
public enum CameraKind
{
    Game,
    SceneView,
    Preview,
    Reflection,
}
