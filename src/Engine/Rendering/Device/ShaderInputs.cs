using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Where a pass's uniforms get their values for a draw: the blit source for "_MainTex", the material, the globals,
/// the pass's defaults, else zero (and a black texture). "X_TexelSize" is (1/width, 1/height, width, height) of the
/// texture X, and "X_ST" (a texture's scale and offset) is (1, 1, 0, 0) unless set.
/// </summary>
public static class ShaderInputs
{
    static readonly int MainTexId = PropertyIds.Of("_MainTex");

    public static PropertyValue Resolve(UniformDecl u, in DrawCall call)
    {
        if (u.Id == MainTexId && call.MainTexture.Kind == PropertyKind.Texture) return call.MainTexture;
        if (Lookup(u.Id, call, out var v)) return v;
        var name = u.Name;
        if (name.EndsWith("_TexelSize", StringComparison.Ordinal))
        {
            var tex = Resolve(new UniformDecl(name[..^10], PropertyIds.Of(name[..^10]), "sampler2D"), call).LiveTexture;
            return tex == null ? PropertyValue.Of(new Vector4(1, 1, 1, 1)) : PropertyValue.Of(new Vector4(1f / Math.Max(1, tex.Width), 1f / Math.Max(1, tex.Height), tex.Width, tex.Height));
        }
        if (name.EndsWith("_ST", StringComparison.Ordinal)) return PropertyValue.Of(new Vector4(1, 1, 0, 0));
        return u.IsSampler ? PropertyValue.Of((ITexture?)null) : default;
    }

    static bool Lookup(int id, in DrawCall call, out PropertyValue v)
    {
        if (call.Material != null && call.Material.Properties.TryGet(id, out v)) return true;
        if (ShaderGlobals.Properties.TryGet(id, out v)) return true;
        return call.Variant.Pass.TryGetDefault(id, out v);
    }
}
