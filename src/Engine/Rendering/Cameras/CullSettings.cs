using System.Numerics;

namespace Engine.Rendering;

/// <summary>What culling keeps: objects on the layers of <see cref="CullingMask"/> whose bounds meet the view volume of <see cref="View"/> and <see cref="Projection"/>.</summary>
public struct CullSettings
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public int CullingMask;
    public Vector3 CameraPosition;
}
