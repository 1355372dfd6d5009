using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Text through the registered TrueType faces, with the metrics the GUI lays out by: a glyph is rasterised the first
/// time any text measures or draws it at a pixel size, placed in an atlas page, and uploaded once before the frame
/// is drawn. Measuring and drawing walk the same advances, so a width measured is the width drawn. Glyphs missing
/// from the first face come from the next registered face that has them. With no face registered, text uses the
/// window layer's built-in bitmap font (Latin only). A text may ask for a face by the name it was registered
/// under; its glyphs then come from that face first and the others after it. Registering bytes that a face has
/// already only adds the name to that face.
/// </summary>
internal sealed unsafe class TextRenderer : ITextMetrics, IDisposable
{
    readonly List<FontFace> faces = new();
    readonly Dictionary<string, int> faceByName = new(StringComparer.Ordinal);
    readonly Dictionary<long, SizedGlyphs> sizes = new();
    SizedGlyphs? lastSizes;
    bool gpuReady;

    /// <summary>Framebuffer pixels per window unit (above 1 on high-density screens).</summary>
    public float Scale { get; private set; } = 1;

    // Counters for tests and diagnostics.
    public int GlyphsRasterized { get; private set; }
    public int WholePageUploads { get; private set; }
    public int StripUploads { get; private set; }
    public int PageCount => sizes.Values.Sum(s => s.Pages.Count);

    public IReadOnlyList<FontFace> Faces => faces;

    /// <summary>Adds a face; false with a reason when the bytes are no single TrueType font.</summary>
    public bool AddFace(string name, byte[] data, out string? error)
    {
        var info = TrueTypeInfo.Read(data, out error);
        if (info == null) return false;
        for (int i = 0; i < faces.Count; i++)
            if (faces[i].SameBytes(data))
            {
                faceByName[name] = i;
                return true;
            }
        faces.Add(new FontFace(name, data, info.Value));
        faceByName[name] = faces.Count - 1;
        // Glyphs missing so far may exist in the new face: forget what was resolved without it.
        ClearGlyphs();
        return true;
    }

    /// <summary>Called once the GL context exists (textures can be made) or is about to go.</summary>
    public void SetGpuReady(bool ready)
    {
        if (!ready) ClearGlyphs();
        gpuReady = ready;
    }

    public void SetScale(float scale)
    {
        if (scale > 0 && MathF.Abs(scale - Scale) > 1e-4f) Scale = scale;
    }

    void ClearGlyphs()
    {
        if (gpuReady)
            foreach (var s in sizes.Values)
                foreach (var p in s.Pages) p.Unload();
        sizes.Clear();
        lastSizes = null;
    }

    bool UsesBuiltInFont => faces.Count == 0;

    /// <summary>The rasteriser's size (ascender to descender, in framebuffer pixels) for a font size (the em, in window units).</summary>
    int PixelSize(float fontSize, int face) => faces.Count > 0 ? faces[face].Info.PixelHeightForEm(fontSize * Scale) : Math.Clamp((int)MathF.Round(fontSize * Scale), 1, 1024);

    /// <summary>The face registered under a name; the first face for none or an unknown name.</summary>
    int FaceOf(string? font) => font != null && faceByName.TryGetValue(font, out int i) ? i : 0;

    SizedGlyphs For(float fontSize, int face)
    {
        int px = PixelSize(fontSize, face);
        if (lastSizes != null && lastSizes.PixelSize == px && lastSizes.Face == face) return lastSizes;
        long key = ((long)face << 32) | (uint)px;
        if (!sizes.TryGetValue(key, out var s)) sizes[key] = s = new SizedGlyphs(px, face);
        return lastSizes = s;
    }

    // ---------------- metrics ----------------

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => MeasureWidth(text, fontSize, null);

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, string? font)
    {
        if (text.IsEmpty) return 0;
        if (UsesBuiltInFont) return gpuReady ? BuiltInWidth(text, fontSize) : ApproximateTextMetrics.Instance.MeasureWidth(text, fontSize);
        var s = For(fontSize, FaceOf(font));
        long pen = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = NextCodepoint(text, ref i);
            pen += Get(s, cp).Advance;
        }
        return pen / Scale;
    }

    public float LineHeight(float fontSize) => LineHeight(fontSize, null);

    public float LineHeight(float fontSize, string? font)
    {
        if (UsesBuiltInFont) return fontSize * 1.25f;
        int face = FaceOf(font);
        return faces[face].Info.LineHeight(PixelSize(fontSize, face)) / Scale;
    }

    static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, text[i + 1]);
            i += 2;
            return cp;
        }
        i++;
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }

    // ---------------- glyphs ----------------

    Glyph Get(SizedGlyphs s, int cp)
    {
        if (cp < 128)
        {
            if (!s.AsciiKnown[cp])
            {
                s.Ascii[cp] = Load(s, cp);
                s.AsciiKnown[cp] = true;
            }
            return s.Ascii[cp];
        }
        if (!s.Others.TryGetValue(cp, out var g))
        {
            g = Load(s, cp);
            s.Others[cp] = g;
        }
        return g;
    }

    Glyph Load(SizedGlyphs s, int cp)
    {
        if (cp == '\t') return new Glyph { Advance = 4 * Get(s, ' ').Advance };
        if (cp < 32 || (cp >= 0x7F && cp < 0xA0)) return default; // other control characters take no room
        if (TryRasterize(s, faces[s.Face], cp, out var g)) return g;
        for (int i = 0; i < faces.Count; i++)
            if (i != s.Face && TryRasterize(s, faces[i], cp, out g)) return g;
        // Invisible marks no face has (joiners, variation selectors) take no room rather than showing as unknown.
        if (Rune.IsValid(cp) && Rune.GetUnicodeCategory(new Rune(cp)) is System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark)
            return default;
        // Spaces without a picture of their own: as wide as an ideograph when wide, else as a plain space.
        if (Rune.IsValid(cp) && Rune.IsWhiteSpace(new Rune(cp)))
            return cp == ' ' ? new Glyph { Advance = Math.Max(1, s.PixelSize / 4) }
                : new Glyph { Advance = cp <= 0xFFFF && ApproximateTextMetrics.IsWide((char)cp) ? (int)MathF.Round(EmPixels(s)) : Get(s, ' ').Advance };
        // No face has it: show the replacement mark (or a question mark) rather than nothing.
        if (cp != 0xFFFD)
        {
            var r = Get(s, 0xFFFD);
            if (r.W > 0) return r;
        }
        return cp == '?' ? new Glyph { Advance = Math.Max(1, s.PixelSize / 2) } : Get(s, '?');
    }

    /// <summary>The em, in framebuffer pixels, of text rasterised at a size.</summary>
    float EmPixels(SizedGlyphs s)
    {
        var info = faces[s.Face].Info;
        return info.Span > 0 ? (float)s.PixelSize * info.UnitsPerEm / info.Span : s.PixelSize;
    }

    bool TryRasterize(SizedGlyphs s, FontFace face, int cp, out Glyph g)
    {
        g = default;
        int codepoint = cp;
        // Another face gets the same em; its own ascender-to-descender box is centred on the asked face's.
        int px = ReferenceEquals(face, faces[s.Face]) ? s.PixelSize : face.Info.PixelHeightForEm(EmPixels(s));
        GlyphInfo* info = Raylib.LoadFontData(face.Data, face.Length, px, &codepoint, 1, FontType.Default);
        if (info == null) return false;
        try
        {
            var img = info->Image;
            // The rasteriser leaves no picture for code points the face lacks; a space gets a blank one.
            if (img.Data == null) return false;
            GlyphsRasterized++;
            g.Advance = info->AdvanceX;
            g.OffsetX = info->OffsetX;
            g.OffsetY = info->OffsetY + (s.PixelSize - px) / 2;
            if (cp == ' ' || img.Width <= 0 || img.Height <= 0 || IsBlank((byte*)img.Data, img.Width * img.Height)) return true;
            Place(s, img.Width, img.Height, (byte*)img.Data, ref g);
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    static bool IsBlank(byte* p, int n)
    {
        for (int i = 0; i < n; i++) if (p[i] != 0) return false;
        return true;
    }

    static void Place(SizedGlyphs s, int w, int h, byte* coverage, ref Glyph g)
    {
        for (int i = 0; i <= s.Pages.Count; i++)
        {
            if (i == s.Pages.Count) s.Pages.Add(new AtlasPage());
            var page = s.Pages[i];
            if (!page.TryPlace(w, h, out int x, out int y)) continue;
            page.Blit(x, y, w, h, coverage);
            g.Page = i;
            g.X = x;
            g.Y = y;
            g.W = w;
            g.H = h;
            return;
        }
    }

    // ---------------- drawing ----------------

    /// <summary>Makes sure every glyph of a frame's text is in an atlas, before anything of the frame is drawn.</summary>
    public void Prepare(DrawList list)
    {
        if (UsesBuiltInFont) return;
        foreach (ref readonly var c in list.CommandSpan)
            if (c.Kind == DrawKind.Text && c.Text != null) MeasureWidth(c.Text, c.Size, c.Font);
    }

    /// <summary>Uploads what new glyphs added to the atlas pages: at most one upload per page per frame.</summary>
    public void Upload()
    {
        if (!gpuReady) return;
        foreach (var s in sizes.Values)
            foreach (var p in s.Pages)
                if (p.NeedsUpload) UploadPage(p);
    }

    void UploadPage(AtlasPage p)
    {
        if (p.Upload()) WholePageUploads++;
        else StripUploads++;
    }

    public void Draw(string text, Vector2 pos, float fontSize, Color color, string? font = null)
    {
        if (string.IsNullOrEmpty(text) || !gpuReady) return;
        if (UsesBuiltInFont)
        {
            DrawBuiltIn(text, pos, fontSize, color);
            return;
        }
        var s = For(fontSize, FaceOf(font));
        // Glyphs start on whole framebuffer pixels, so they are drawn 1:1 and stay sharp. The ascender-to-descender
        // box is centred on the em box that the caller placed at pos.
        float ox = MathF.Round(pos.X * Scale), oy = MathF.Round(pos.Y * Scale + (fontSize * Scale - s.PixelSize) / 2);
        float inv = 1 / Scale;
        long pen = 0;
        var span = text.AsSpan();
        for (int i = 0; i < span.Length;)
        {
            int cp = NextCodepoint(span, ref i);
            var g = Get(s, cp);
            if (g.W > 0)
            {
                var page = s.Pages[g.Page];
                if (page.NeedsUpload)
                {
                    // Quads already queued may use the page's old texture: draw them before it is replaced.
                    Rlgl.DrawRenderBatchActive();
                    UploadPage(page);
                }
                var src = new Rectangle(g.X, g.Y, g.W, g.H);
                var dst = new Rectangle((ox + pen + g.OffsetX) * inv, (oy + g.OffsetY) * inv, g.W * inv, g.H * inv);
                Raylib.DrawTexturePro(page.Texture, src, dst, Vector2.Zero, 0, color);
            }
            pen += g.Advance;
        }
    }

    // ---------------- the built-in bitmap font ----------------

    // The built-in font is 10 pixels high; like the window layer's own text drawing, it is scaled to the size
    // asked and letters are spaced by a tenth of the size.
    const float BuiltInBase = 10;

    float BuiltInWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var font = Raylib.GetFontDefault();
        float scale = fontSize / font.BaseSize, spacing = fontSize / BuiltInBase, w = 0;
        int n = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = NextCodepoint(text, ref i);
            w += BuiltInAdvance(font, cp) * scale + spacing;
            n++;
        }
        return n > 0 ? w - spacing : 0;
    }

    static float BuiltInAdvance(Font font, int cp)
    {
        int idx = Raylib.GetGlyphIndex(font, cp);
        int adv = font.Glyphs[idx].AdvanceX;
        return adv != 0 ? adv : font.Recs[idx].Width;
    }

    void DrawBuiltIn(string text, Vector2 pos, float fontSize, Color color)
    {
        var font = Raylib.GetFontDefault();
        float scale = fontSize / font.BaseSize, spacing = fontSize / BuiltInBase, x = pos.X;
        var span = text.AsSpan();
        for (int i = 0; i < span.Length;)
        {
            int cp = NextCodepoint(span, ref i);
            if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(font, cp, new Vector2(x, pos.Y), fontSize, color);
            x += BuiltInAdvance(font, cp) * scale + spacing;
        }
    }

    public void Dispose()
    {
        ClearGlyphs();
        foreach (var f in faces) f.Dispose();
        faces.Clear();
    }
}
