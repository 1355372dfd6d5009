using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangles to draw: positions with optional normals, texture coordinates and colours per vertex, and indices in
/// sub-meshes (one per material). Front faces wind counter-clockwise as seen on the screen. At most 65,536 vertices.
/// </summary>
public sealed class MeshAsset : Asset
{
    public const int MaxVertices = 65536;

    Vector3[] positions = Array.Empty<Vector3>();
    int[] indices = Array.Empty<int>();

    public MeshAsset(string name = "mesh") : base(name) { }

    public Vector3[] Positions
    {
        get => positions;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > MaxVertices) throw new ArgumentException($"a mesh has at most {MaxVertices} vertices", nameof(value));
            positions = value;
            RecalculateBounds();
            MarkChanged();
        }
    }

    public Vector3[]? Normals { get; set; }
    public Vector2[]? Uvs { get; set; }
    public ColorF[]? Colors { get; set; }

    public int[] Indices
    {
        get => indices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var i in value)
                if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"index {i} is outside the {positions.Length} vertices", nameof(value));
            if (value.Length % 3 != 0) throw new ArgumentException("indices come in threes", nameof(value));
            indices = value;
            SubMeshes = new[] { new SubMesh(0, value.Length) };
            MarkChanged();
        }
    }

    public IReadOnlyList<SubMesh> SubMeshes { get; set; } = Array.Empty<SubMesh>();

    /// <summary>The box around the positions, in the mesh's own space.</summary>
    public AxisBox Bounds { get; set; }

    /// <summary>Bumped whenever the data changes, so a device knows to upload it again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (positions.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Bounds = AxisBox.FromMinMax(min, max);
    }
}
