namespace Engine.Rendering;

/// <summary>
/// A base camera renders on its own and owns a colour target; an overlay camera renders only as part of a base
/// camera's stack, on top of what the cameras before it drew, in the base camera's viewport.
/// </summary>
public enum CameraRole
{
    Base,
    Overlay,
}
