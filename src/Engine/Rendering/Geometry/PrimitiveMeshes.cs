using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The engine's simple meshes (made once and shared), the full-screen quad of blits, and scene objects that carry
/// one of the simple meshes.
/// </summary>
public static class PrimitiveMeshes
{
    static readonly Dictionary<PrimitiveShape, MeshAsset> made = new();
    static MeshAsset? fullScreen;

    public static MeshAsset Get(PrimitiveShape shape)
    {
        lock (made)
        {
            if (made.TryGetValue(shape, out var m)) return m;
            m = shape switch
            {
                PrimitiveShape.Cube => Cube(),
                PrimitiveShape.Sphere => Sphere(24, 16),
                PrimitiveShape.Plane => Square("Plane", 10, Vector3.UnitY),
                _ => Square("Quad", 1, -Vector3.UnitZ),
            };
            made[shape] = m;
            return m;
        }
    }

    /// <summary>
    /// A quad covering clip space (-1..1 in x and y, z 0) with texture coordinates 0..1, v up: drawn with identity
    /// matrices it fills the target, and a texture drawn with it keeps its top at the top.
    /// </summary>
    public static MeshAsset FullScreenQuad
    {
        get
        {
            lock (made)
            {
                return fullScreen ??= Build("FullScreenQuad",
                    new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) },
                    new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
                    new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
                    new[] { 0, 1, 2, 0, 2, 3 });
            }
        }
    }

    /// <summary>A new scene object with a <see cref="MeshDrawer"/> of the shape and the given material.</summary>
    public static SceneObject CreateObject(PrimitiveShape shape, MaterialAsset? material = null, string? name = null)
    {
        var o = new SceneObject(name ?? shape.ToString());
        var d = o.AddComponent<MeshDrawer>();
        d.Mesh = Get(shape);
        if (material != null) d.Material = material;
        return o;
    }

    static MeshAsset Cube()
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var (u, v) = FaceAxes(n);
            int b = pos.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                pos.Add((n + u * su + v * sv) * 0.5f);
                nrm.Add(n);
                uv.Add(new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return Build("Cube", pos.ToArray(), uv.ToArray(), nrm.ToArray(), idx.ToArray());
    }

    static MeshAsset Sphere(int slices, int stacks)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int j = 0; j <= stacks; j++)
        {
            float phi = MathF.PI * j / stacks;
            for (int i = 0; i <= slices; i++)
            {
                float theta = MathF.Tau * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                pos.Add(n * 0.5f);
                nrm.Add(n);
                uv.Add(new Vector2((float)i / slices, 1 - (float)j / stacks));
            }
        }
        var idx = new List<int>();
        for (int j = 0; j < stacks; j++)
            for (int i = 0; i < slices; i++)
            {
                int a = j * (slices + 1) + i, b = a + slices + 1;
                if (j > 0) idx.AddRange(new[] { a, b, a + 1 });
                if (j < stacks - 1) idx.AddRange(new[] { a + 1, b, b + 1 });
            }
        return Build("Sphere", pos.ToArray(), uv.ToArray(), nrm.ToArray(), idx.ToArray());
    }

    static MeshAsset Square(string name, float size, Vector3 n)
    {
        var (u, v) = FaceAxes(n);
        var pos = new[] { (-u - v) * size / 2, (u - v) * size / 2, (u + v) * size / 2, (-u + v) * size / 2 };
        return Build(name, pos, new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            new[] { n, n, n, n }, new[] { 0, 1, 2, 0, 2, 3 });
    }

    /// <summary>Right and up on a face seen from outside (looking along -n), so its texture reads the right way round.</summary>
    static (Vector3 u, Vector3 v) FaceAxes(Vector3 n)
    {
        var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(n, Vector3.UnitY);
        return (u, Vector3.Cross(u, n));
    }

    /// <summary>Makes a mesh, turning each triangle so that it is front-facing from the side its normals point to.</summary>
    static MeshAsset Build(string name, Vector3[] pos, Vector2[] uv, Vector3[] nrm, int[] idx)
    {
        for (int t = 0; t < idx.Length; t += 3)
        {
            var (a, b, c) = (pos[idx[t]], pos[idx[t + 1]], pos[idx[t + 2]]);
            var n = nrm[idx[t]] + nrm[idx[t + 1]] + nrm[idx[t + 2]];
            // With x right, y up and the view along +z, a triangle winds counter-clockwise on the screen exactly
            // when its plain cross product points away from its normal.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        }
        var m = new MeshAsset(name) { Positions = pos, Uvs = uv, Normals = nrm };
        m.Indices = idx;
        return m;
    }
}
