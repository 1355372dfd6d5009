/*
 * Takes six inward-facing planes from a view-projection matrix, then rejects a box only when it
 * lies wholly outside one, so some unseen boxes near corners still pass.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>The six planes of a view volume, for dropping boxes that cannot be seen.</summary>
internal readonly struct Frustum
{
    readonly Vector4 p0, p1, p2, p3, p4, p5;

    public Frustum(Matrix4x4 viewProjection)
    {
        // Transposing makes each clip coordinate a row dotted with the point; p0 then means w + x
        // >= 0.
        var m = Matrix4x4.Transpose(viewProjection);
        var r0 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r1 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r2 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r3 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        p0 = r3 + r0; p1 = r3 - r0; p2 = r3 + r1; p3 = r3 - r1; p4 = r3 + r2; p5 = r3 - r2;
    }

    public bool Intersects(AxisBox box)
    {
        return Inside(p0, box) && Inside(p1, box) && Inside(p2, box) && Inside(p3, box) && Inside(p4, box) && Inside(p5, box);

        static bool Inside(Vector4 p, AxisBox b)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var e = b.Extents;
            // The box's reach along the normal; unnormalised planes work because both sides scale
            // alike.
            float r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            return Vector3.Dot(n, b.Center) + p.W >= -r;
        }
    }
}
