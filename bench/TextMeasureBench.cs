/*
 * Setup builds the lines and loads one font face twice: registered with the backend, and as a
 * library Font assembled by hand without a texture. Both benchmarks then sum the widths of the
 * same lines. The glyph and rectangle arrays are unmanaged and must live until Cleanup.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine.RaylibBackend;
using Raylib_cs;

namespace Bench
{
    /// <summary>
    /// Measuring a 900-line console's text, as the GUI layout does every frame: the windowed backend's metrics against
    /// the window library's own text measuring over the same glyphs. Both run on the CPU; no window is opened.
    /// </summary>
    [MemoryDiagnoser]
    public unsafe class TextMeasureBench
    {
        string[] lines = [];
        RaylibPlatform platform = null!;
        Font font;
        GlyphInfo* glyphs;

        [GlobalSetup]
        public void Setup()
        {
            lines = Enumerable.Range(0, 900).Select(i => i % 5 == 0
                ? $"错误 {i}: System.Exception: 下载失败 download failed at https://example.invalid/path/{i}"
                : $"日志 line {i} 一条普通的日志信息 an ordinary log line with some Latin text").ToArray();
            var ttf = Pack.TrueTypeCollection.ExtractFace(File.ReadAllBytes(FontPath()));

            platform = new RaylibPlatform();
            platform.RegisterFont("wqy-microhei", ttf);
            // Measuring each line once here keeps first-use work on these glyphs out of the timed
            // runs.
            foreach (var l in lines) platform.TextMetrics.MeasureWidth(l, 18);

            // The glyph set comes from the lines themselves. Casting each char to a codepoint
            // works because the texts hold no surrogate pairs.
            var codepoints = lines.SelectMany(l => l).Distinct().Select(c => (int)c).ToArray();
            fixed (byte* data = ttf)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, ttf.Length, 22, cps, codepoints.Length, FontType.Default);
            // MeasureTextEx can fall back on a rectangle's width for a glyph without an advance,
            // so each glyph gets one although no atlas is built.
            var recs = (Rectangle*)NativeMemory.AllocZeroed((nuint)(codepoints.Length * sizeof(Rectangle)));
            for (int i = 0; i < codepoints.Length; i++) recs[i] = new Rectangle(0, 0, glyphs[i].Image.Width, glyphs[i].Image.Height);
            font = new Font { BaseSize = 22, GlyphCount = codepoints.Length, Glyphs = glyphs, Recs = recs };
        }

        /// <summary>
        /// Climbs from the program's folder to the root until a parent holds the font, so the depth
        /// of the build output does not matter.
        /// </summary>
        static string FontPath()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var f = Path.Combine(d.FullName, "samples", "AppPackage", "Fonts", "wqy-microhei.ttc");
                if (File.Exists(f)) return f;
            }
            throw new FileNotFoundException("run the benchmark inside the source checkout (samples/AppPackage/Fonts)");
        }

        [Benchmark(Baseline = true)]
        public float LibraryMeasureTextEx()
        {
            float w = 0;
            foreach (var l in lines) w += Raylib.MeasureTextEx(font, l, 22, 0).X;
            return w;
        }

        [Benchmark]
        public float BackendMeasureWidth()
        {
            float w = 0;
            var m = platform.TextMetrics;
            foreach (var l in lines) w += m.MeasureWidth(l, 18);
            return w;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            platform.Dispose();
            // Each array goes back to the allocator it came from; UnloadFontData also needs the
            // count to free every glyph's image.
            NativeMemory.Free(font.Recs);
            Raylib.UnloadFontData(glyphs, font.GlyphCount);
        }
    }
}
