using System.Numerics;

/// <summary>Helpers on vectors for the horizontal plane.</summary>
public static class VectorExtension
{
    public static Vector2 XZ(this Vector3 vec3) => new(vec3.X, vec3.Z);

    /// <summary>The distance in the horizontal plane; y is ignored.</summary>
    public static float DistanceXZ(this Vector3 vec31, Vector3 vec32)
    {
        float dx = vec31.X - vec32.X, dz = vec31.Z - vec32.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
