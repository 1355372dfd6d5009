using Engine;
using Engine.Rendering;

/// <summary>How the render features make, fill and destroy the materials they own.</summary>
public static class FeatureMaterials
{
    /// <summary>
    /// The feature's material: kept while it lives, else made from the shader found through
    /// <see cref="PipelineRes.GetShader"/>; none while the shader is missing (the caller tries again next frame).
    /// </summary>
    public static MaterialAsset? Ensure(ref MaterialAsset? material, string shaderName)
    {
        if (material.OrNone() is { } m) return m;
        material = null;
        var shader = PipelineRes.GetShader(shaderName).OrNone();
        if (shader == null) return null;
        return material = new MaterialAsset(shader, shaderName);
    }

    /// <summary>Destroys the material at once and forgets it.</summary>
    public static void Destroy(ref MaterialAsset? material)
    {
        material?.Release();
        material = null;
    }

    /// <summary>
    /// Sets a texture of the material; for none (or a destroyed texture) the material leaves the property unset, so
    /// the shader's own default texture is sampled, as for a texture slot left empty in the scene.
    /// </summary>
    public static void SetTextureOrDefault(this MaterialAsset material, int id, ITexture? texture)
    {
        if (Liveness.Exists(texture)) material.SetTexture(id, texture);
        else material.Properties.Remove(id);
    }

    /// <summary>A 2-vector as the (x, y, 0, 0) vector the effect shaders take.</summary>
    public static System.Numerics.Vector4 Xy00(System.Numerics.Vector2 v) => new(v.X, v.Y, 0, 0);
}
