using System.Numerics;

namespace Engine.Rendering;

/// <summary>One draw as the device receives it: a mesh range, its matrices, the compiled pass and where its values come from.</summary>
public readonly struct DrawCall
{
    internal DrawCall(MeshAsset mesh, SubMesh range, Matrix4x4 model, Matrix4x4 view, Matrix4x4 projection, ShaderVariant variant,
        MaterialAsset? material, PassState state, PropertyValue mainTexture)
    {
        Mesh = mesh;
        Range = range;
        Model = model;
        View = view;
        Projection = projection;
        Variant = variant;
        Material = material;
        State = state;
        MainTexture = mainTexture;
    }

    public MeshAsset Mesh { get; }
    public SubMesh Range { get; }
    public Matrix4x4 Model { get; }
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public ShaderVariant Variant { get; }
    public MaterialAsset? Material { get; }

    /// <summary>The pass's state with the culling inversion of the moment applied.</summary>
    public PassState State { get; }

    /// <summary>For blits: the source, bound as "_MainTex" instead of the material's.</summary>
    public PropertyValue MainTexture { get; }

    /// <summary>The value a uniform of the pass takes for this draw (see <see cref="ShaderInputs"/>).</summary>
    public PropertyValue Resolve(UniformDecl uniform) => ShaderInputs.Resolve(uniform, this);
}
