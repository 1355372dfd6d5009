namespace Engine.Rendering;

/// <summary>
/// Anything a shader can sample: a picture asset, a render target or a render target's depth. A texture that is no
/// longer alive samples as black.
/// </summary>
public interface ITexture
{
    int Width { get; }
    int Height { get; }
    bool IsAlive { get; }
}
