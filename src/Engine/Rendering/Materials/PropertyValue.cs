using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One shader property value. Colours and floats are vectors of four (a float is in x); a texture keeps the
/// generation of a render target at the time it was set, so a released or reused target no longer matches.
/// </summary>
public readonly struct PropertyValue
{
    public PropertyValue(PropertyKind kind, Vector4 vector = default, Matrix4x4 matrix = default, ITexture? texture = null, int generation = 0)
    {
        Kind = kind;
        Vector = vector;
        Matrix = matrix;
        Texture = texture;
        Generation = generation;
    }

    public PropertyKind Kind { get; }
    public Vector4 Vector { get; }
    public Matrix4x4 Matrix { get; }
    public ITexture? Texture { get; }
    public int Generation { get; }

    public float Float => Vector.X;

    public static PropertyValue Of(float f) => new(PropertyKind.Float, new Vector4(f, 0, 0, 0));
    public static PropertyValue Of(int i) => new(PropertyKind.Int, new Vector4(i, 0, 0, 0));
    public static PropertyValue Of(Vector4 v) => new(PropertyKind.Vector, v);
    public static PropertyValue Of(ColorF c) => new(PropertyKind.Vector, new Vector4(c.R, c.G, c.B, c.A));
    public static PropertyValue Of(Matrix4x4 m) => new(PropertyKind.Matrix, matrix: m);
    public static PropertyValue Of(ITexture? t) => new(PropertyKind.Texture, texture: t, generation: t is RenderTarget rt ? rt.Generation : 0);

    /// <summary>
    /// The texture this value samples now: null (black) when it names none, a texture that is no longer alive, or a
    /// render target that has been released or handed out again since the value was made.
    /// </summary>
    public ITexture? LiveTexture
    {
        get
        {
            if (Texture == null || !Texture.IsAlive) return null;
            if (Texture is RenderTarget rt && rt.Generation != Generation) return null;
            if (Texture is RenderTargetDepth d && !d.Owner.HasDepth) return null;
            return Texture;
        }
    }
}
