/*
 * Chooses whether RenderCamera.ProjectionFor builds its matrix from OrthographicSize or
 * FieldOfView.
 */
namespace Engine.Rendering;

public enum ProjectionMode
{
    Perspective,
    Orthographic,
}
