using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's one convention for Euler angles: degrees (x, y, z); a rotation built from them turns a vector
/// about the fixed Z axis first, then about X, then about Y (the same as Y, then X, then Z about the object's own
/// axes). As a product, q = qY · qX · qZ.
/// </summary>
public static class EulerAngles
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static Quaternion ToRotation(Vector3 degrees) => ToRotation(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion ToRotation(float x, float y, float z) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * DegToRad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * DegToRad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * DegToRad);

    /// <summary>
    /// Angles that give <paramref name="q"/> back: x in [-90, 90], y and z in (-180, 180]. At x = ±90 (where only
    /// y - z or y + z is defined) z is 0.
    /// </summary>
    public static Vector3 FromRotation(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Elements of the rotation matrix (column vectors) that the decomposition needs.
        float r12 = 2 * (y * z - x * w);
        float sx = Math.Clamp(-r12, -1f, 1f);
        float ax = MathF.Asin(sx);
        float ay, az;
        if (MathF.Abs(sx) < 0.99999f)
        {
            float r02 = 2 * (x * z + y * w);
            float r22 = 1 - 2 * (x * x + y * y);
            float r10 = 2 * (x * y + z * w);
            float r11 = 1 - 2 * (x * x + z * z);
            ay = MathF.Atan2(r02, r22);
            az = MathF.Atan2(r10, r11);
        }
        else
        {
            float r00 = 1 - 2 * (y * y + z * z);
            float r20 = 2 * (x * z - y * w);
            ay = MathF.Atan2(-r20, r00);
            az = 0;
        }
        return new Vector3(Wrap(ax * RadToDeg), Wrap(ay * RadToDeg), Wrap(az * RadToDeg));
    }

    static float Wrap(float deg)
    {
        if (deg <= -180f) deg += 360f;
        else if (deg > 180f) deg -= 360f;
        return deg;
    }
}
