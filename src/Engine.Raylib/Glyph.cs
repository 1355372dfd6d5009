namespace Engine.RaylibBackend;

/// <summary>One glyph at one pixel size: where its picture sits in an atlas page and how it is placed.</summary>
internal struct Glyph
{
    public int Page;
    public int X, Y, W, H;
    public int OffsetX, OffsetY;
    public int Advance;
}
