using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// A texture of glyph pictures, packed in shelves and grown by doubling. Pixels are kept on the CPU side so that new
/// glyphs only add a strip of rows to the upload and growing never re-rasterises anything.
/// </summary>
internal sealed unsafe class AtlasPage
{
    public const int StartSize = 256, MaxSize = 2048, Gap = 1;

    readonly List<(int y, int h, int x)> shelves = new();
    byte[] pixels;
    int dirtyTop = int.MaxValue, dirtyBottom = -1;
    int textureSize;

    public AtlasPage()
    {
        Size = StartSize;
        pixels = new byte[Size * Size * 2];
    }

    public int Size { get; private set; }
    public Texture2D Texture { get; private set; }
    public bool NeedsUpload => textureSize != Size || dirtyBottom >= 0;

    /// <summary>Finds room for a w×h picture, growing the page while it may; false when the page is full.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        while (true)
        {
            if (TryPlaceFixed(w + Gap, h + Gap, out x, out y)) return true;
            if (Size >= MaxSize) return false;
            Grow();
        }
    }

    bool TryPlaceFixed(int w, int h, out int x, out int y)
    {
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (h <= s.h && s.h <= h + h / 4 + 2 && s.x + w <= Size)
            {
                x = s.x;
                y = s.y;
                shelves[i] = (s.y, s.h, s.x + w);
                return true;
            }
        }
        int top = shelves.Count == 0 ? 0 : shelves[^1].y + shelves[^1].h;
        if (top + h <= Size && w <= Size)
        {
            shelves.Add((top, h, w));
            x = 0;
            y = top;
            return true;
        }
        x = y = 0;
        return false;
    }

    void Grow()
    {
        int size = Size * 2;
        var bigger = new byte[size * size * 2];
        for (int row = 0; row < Size; row++)
            Array.Copy(pixels, row * Size * 2, bigger, row * size * 2, Size * 2);
        pixels = bigger;
        Size = size;
    }

    /// <summary>Copies an 8-bit coverage picture into the page as white with that alpha.</summary>
    public void Blit(int x, int y, int w, int h, byte* coverage)
    {
        for (int row = 0; row < h; row++)
        {
            int d = ((y + row) * Size + x) * 2;
            byte* s = coverage + row * w;
            for (int col = 0; col < w; col++, d += 2)
            {
                pixels[d] = 255;
                pixels[d + 1] = s[col];
            }
        }
        dirtyTop = Math.Min(dirtyTop, y);
        dirtyBottom = Math.Max(dirtyBottom, y + h);
    }

    /// <summary>Sends new pixels to the GPU: the dirty rows, or the whole page after it grew. Returns true for a whole upload.</summary>
    public bool Upload()
    {
        bool whole = false;
        fixed (byte* p = pixels)
        {
            if (textureSize != Size)
            {
                if (textureSize != 0) Raylib.UnloadTexture(Texture);
                var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                Texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
                textureSize = Size;
                whole = true;
            }
            else if (dirtyBottom >= 0)
            {
                Raylib.UpdateTextureRec(Texture, new Rectangle(0, dirtyTop, Size, dirtyBottom - dirtyTop), p + dirtyTop * Size * 2);
            }
        }
        dirtyTop = int.MaxValue;
        dirtyBottom = -1;
        return whole;
    }

    public void Unload()
    {
        if (textureSize != 0) Raylib.UnloadTexture(Texture);
        textureSize = 0;
        Texture = default;
    }
}
