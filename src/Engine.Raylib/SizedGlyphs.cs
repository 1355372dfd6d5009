namespace Engine.RaylibBackend;

/// <summary>Every glyph rasterised at one pixel size, from the registered faces in order.</summary>
internal sealed class SizedGlyphs
{
    public SizedGlyphs(int pixelSize) => PixelSize = pixelSize;

    public readonly int PixelSize;
    public readonly Glyph[] Ascii = new Glyph[128];
    public readonly bool[] AsciiKnown = new bool[128];
    public readonly Dictionary<int, Glyph> Others = new();
    public readonly List<AtlasPage> Pages = new();
}
