namespace Engine.Rendering;

/// <summary>One-pixel textures that stand for "nothing bound": white, black and mid grey.</summary>
public static class BuiltInTextures
{
    public static TextureAsset White { get; } = Solid("white", 255);
    public static TextureAsset Black { get; } = Solid("black", 0);
    public static TextureAsset Gray { get; } = Solid("gray", 128);

    /// <summary>
    /// A picture by which copies are checked for flips: its top-left quarter red, top-right green, bottom-left blue
    /// and bottom-right white.
    /// </summary>
    public static TextureAsset OrientationChart(int size = 64)
    {
        var t = new TextureAsset("orientation chart", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool top = y < size / 2, left = x < size / 2;
                var (r, g, b) = (top, left) switch { (true, true) => (255, 0, 0), (true, false) => (0, 255, 0), (false, true) => (0, 0, 255), _ => (255, 255, 255) };
                int i = (y * size + x) * 4;
                (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]) = ((byte)r, (byte)g, (byte)b, 255);
            }
        return t;
    }

    static TextureAsset Solid(string name, byte v) => new(name, 1, 1, new byte[] { v, v, v, 255 });
}
