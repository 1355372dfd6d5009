using Engine.RaylibBackend;
using TestSupport;

namespace Engine.Tests;

/// <summary>
/// The windowed backend's text metrics with the sample font. Glyphs are rasterised on the CPU, so no window is
/// needed to measure; what is drawn walks the same advances (checked on screen by the window tests).
/// </summary>
public sealed class TextMetricsTests : IDisposable
{
    readonly TextRenderer text = new();

    public TextMetricsTests() => Assert.True(text.AddFace("wqy-microhei", SampleFont.Bytes, out var error), error);

    public void Dispose() => text.Dispose();

    float W(string s, float size = 18) => text.MeasureWidth(s, size);

    public static TheoryData<string, string, string> Relations => new()
    {
        // (case, text, what its width must equal)
        { "widths add up along a line", "ab中文", "ab|中文" },
        { "a tab is four spaces", "\t", "    " },
        { "a joiner and a variation selector take no room", "a\u200Db\uFE0Fc", "abc" },
        { "a line feed inside a single line takes no room", "a\nb", "ab" },
        { "an unknown character shows as the replacement mark", "\U0010FFFD", "\uFFFD" },
        { "an unpaired surrogate shows as the replacement mark", "\uD800", "\uFFFD" },
    };

    [Theory]
    [MemberData(nameof(Relations))]
    public void Widths_follow_the_text(string name, string text, string same)
    {
        float expected = same.Split('|').Sum(part => W(part));
        Assert.True(MathF.Abs(W(text) - expected) < 0.001f, $"{name}: {W(text)} vs {expected}");
        Assert.True(expected > 0 || text.Length == 0, name);
    }

    [Theory]
    [InlineData(14)]
    [InlineData(18)]
    [InlineData(36)]
    public void Sizes_scale_the_metrics(float size)
    {
        // An ideograph is about a font size wide, a Latin letter clearly narrower, a line a little taller than the size.
        Assert.InRange(W("中", size), size * 0.8f, size * 1.1f);
        Assert.InRange(W("n", size), size * 0.3f, size * 0.7f);
        Assert.InRange(text.LineHeight(size), size, size * 1.5f);
        Assert.InRange(W("\u3000", size), size * 0.8f, size * 1.1f);
    }

    [Fact]
    public void A_face_registered_again_under_another_name_is_shared_and_names_measure_with_their_face()
    {
        float before = W("加载中 Loading");
        Assert.True(text.AddFace("JiangChengYuanTi", SampleFont.Bytes, out _));
        Assert.True(text.AddFace("FZZhengHeiS-EB-GB", (byte[])SampleFont.Bytes.Clone(), out _));
        Assert.Single(text.Faces);
        Assert.Equal(before, text.MeasureWidth("加载中 Loading", 18, "JiangChengYuanTi"));
        Assert.Equal(before, text.MeasureWidth("加载中 Loading", 18, "not registered"));
        Assert.Equal(text.LineHeight(18), text.LineHeight(18, "FZZhengHeiS-EB-GB"));
    }

    [Fact]
    public void Glyphs_are_rasterised_once_per_size()
    {
        W("Hello 世界", 18);
        int first = text.GlyphsRasterized;
        W("Hello 世界 Hello", 18);
        Assert.Equal(first, text.GlyphsRasterized);
        W("Hello", 24);
        Assert.True(text.GlyphsRasterized > first);
    }

    public static TheoryData<string, byte[]> BadFonts => new()
    {
        { "collection", "ttcf\0\u0001\0\0\0\0\0\u0001\0\0\0\u0010"u8.ToArray() },
        { "not a font", "hello world, not a font"u8.ToArray() },
        { "too short", new byte[] { 0, 1, 0 } },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void Bytes_that_are_no_single_font_are_refused_with_a_reason(string name, byte[] data)
    {
        Assert.False(text.AddFace(name, data, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Single(text.Faces);
    }
}
