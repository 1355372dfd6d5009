using System.Numerics;

/// <summary>
/// The mirror maths both reflection producers share: the reflection through a plane and the plane seen from a
/// camera. A plane is a unit normal n and an offset d: points p on it satisfy n·p + d = 0.
/// </summary>
public static class ReflectionPlane
{
    /// <summary>
    /// The reflection through the plane as the engine's row-vector matrix (<c>p * R</c>): the transpose of the
    /// column form whose rows are (1 − 2nx², −2nx·ny, −2nx·nz, −2d·nx), (−2ny·nx, 1 − 2ny², −2ny·nz, −2d·ny),
    /// (−2nz·nx, −2nz·ny, 1 − 2nz², −2d·nz), (0, 0, 0, 1).
    /// </summary>
    public static Matrix4x4 ReflectMatrix(Vector3 n, float d) => new(
        1 - 2 * n.X * n.X, -2 * n.Y * n.X, -2 * n.Z * n.X, 0,
        -2 * n.X * n.Y, 1 - 2 * n.Y * n.Y, -2 * n.Z * n.Y, 0,
        -2 * n.X * n.Z, -2 * n.Y * n.Z, 1 - 2 * n.Z * n.Z, 0,
        -2 * d * n.X, -2 * d * n.Y, -2 * d * n.Z, 1);

    /// <summary>
    /// The world plane (n, d) in the camera space of <paramref name="worldToCamera"/> (the transposed inverse of the
    /// view applied to the plane): the clip plane of the camera's oblique projection.
    /// </summary>
    public static Vector4 InCameraSpace(Matrix4x4 worldToCamera, Vector3 n, float d)
    {
        if (!Matrix4x4.Invert(worldToCamera, out var cameraToWorld)) return new Vector4(n, d);
        return Vector4.Transform(new Vector4(n, d), Matrix4x4.Transpose(cameraToWorld));
    }

    /// <summary>The plane through <paramref name="point"/> with the normal <paramref name="up"/>, moved along it by <paramref name="offset"/>: d = −(n·p) − offset.</summary>
    public static float Offset(Vector3 up, Vector3 point, float offset) => -Vector3.Dot(up, point) - offset;
}
