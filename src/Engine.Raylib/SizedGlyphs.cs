namespace Engine.RaylibBackend;

/// <summary>Every glyph rasterised at one pixel size for one asked face, from that face first and the others in order.</summary>
internal sealed class SizedGlyphs
{
    public SizedGlyphs(int pixelSize, int face)
    {
        PixelSize = pixelSize;
        Face = face;
    }

    public readonly int PixelSize;

    /// <summary>The index of the face asked for.</summary>
    public readonly int Face;
    public readonly Glyph[] Ascii = new Glyph[128];
    public readonly bool[] AsciiKnown = new bool[128];
    public readonly Dictionary<int, Glyph> Others = new();
    public readonly List<AtlasPage> Pages = new();
}
