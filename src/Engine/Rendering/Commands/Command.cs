using System.Numerics;

namespace Engine.Rendering;

/// <summary>One recorded command; which fields mean something depends on <see cref="Kind"/>.</summary>
internal struct Command
{
    public CommandKind Kind;
    public int Id;
    public int Pass;
    public TargetId A, B;
    public TargetDescription Description;
    public MaterialAsset? Material;
    public MeshAsset? Mesh;
    public Matrix4x4 M0, M1;
    public PropertyValue Value;
    public ColorF Color;
    public ClearFlags Flags;
    public RectF Rect;
    public bool On;
    public string? Text;
}
