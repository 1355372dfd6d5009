namespace Engine.Rendering;

/// <summary>One-pixel textures that stand for "nothing bound": white, black and mid grey.</summary>
public static class BuiltInTextures
{
    public static TextureAsset White { get; } = Solid("white", 255);
    public static TextureAsset Black { get; } = Solid("black", 0);
    public static TextureAsset Gray { get; } = Solid("gray", 128);

    static TextureAsset Solid(string name, byte v) => new(name, 1, 1, new byte[] { v, v, v, 255 });
}
