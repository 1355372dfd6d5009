using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The engine's projection conventions, as System.Numerics row-vector matrices (a point maps as <c>p * M</c>, so
/// "A then B" is <c>A * B</c>). Camera space looks down -z with y up; clip space is -1..1 in x, y and z, y up.
/// </summary>
public static class ProjectionMatrices
{
    /// <summary>A perspective projection; <paramref name="fovYDegrees"/> is the vertical field of view.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) =>
        new(
            2 / (right - left), 0, 0, 0,
            0, 2 / (top - bottom), 0, 0,
            0, 0, -2 / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    /// <summary>
    /// <paramref name="projection"/> with its near plane replaced by <paramref name="clipPlane"/> (in camera space:
    /// points p with dot(xyz, p) + w = 0 lie on it, the kept side is where it is positive), so nothing behind a mirror
    /// is drawn while depth stays usable.
    /// </summary>
    public static Matrix4x4 Oblique(Matrix4x4 projection, Vector4 clipPlane)
    {
        // In column form the third row becomes c·(2 / dot(c, q)) minus the fourth row, where q is the corner of the
        // view volume opposite the plane; in row-vector form those rows are columns.
        var cols = Matrix4x4.Transpose(projection);
        if (!Matrix4x4.Invert(cols, out var inv)) return projection;
        var corner = new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1, 1);
        var q = Vector4.Transform(corner, Matrix4x4.Transpose(inv));
        float dot = Vector4.Dot(clipPlane, q);
        if (dot == 0) return projection;
        var c = clipPlane * (2f / dot);
        cols.M31 = c.X - cols.M41;
        cols.M32 = c.Y - cols.M42;
        cols.M33 = c.Z - cols.M43;
        cols.M34 = c.W - cols.M44;
        return Matrix4x4.Transpose(cols);
    }

    /// <summary>The view matrix of a camera or light placed by a position and rotation, looking along its +z.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var inv);
        return inv * Matrix4x4.CreateScale(1, 1, -1);
    }
}
