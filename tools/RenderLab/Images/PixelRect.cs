using System.Globalization;

namespace RenderLab;

/// <summary>A rectangle of image pixels, top-left origin, given as "x,y,w,h".</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public static PixelRect Parse(string s)
    {
        var p = s.Split(',');
        if (p.Length != 4 || !p.All(v => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
            throw new LabUsageException($"a rectangle is x,y,w,h in pixels, not \"{s}\"");
        var n = p.Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        if (n[2] <= 0 || n[3] <= 0) throw new LabUsageException("a rectangle needs a positive width and height");
        return new PixelRect(n[0], n[1], n[2], n[3]);
    }

    /// <summary>The part of this rectangle inside an image of that size.</summary>
    public PixelRect Clip(int width, int height)
    {
        int x0 = Math.Clamp(X, 0, width), y0 = Math.Clamp(Y, 0, height);
        int x1 = Math.Clamp(X + Width, 0, width), y1 = Math.Clamp(Y + Height, 0, height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
