/*
 * Checks text from markup to draw commands. UiMarkup.Parse returns the shown text and fills a list
 * of runs, each with a start, a length and a colour, or null where no tag applies. The drawing
 * tests then put a UiText in a window, step a frame and read the text commands from UiDrawn, with
 * expected places worked out from ApproximateTextMetrics, so they do not depend on a real font.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui.Text;

/// <summary>The colour markup of text fields, everything else shown as written, and how text lands in the draw list.</summary>
public sealed class MarkupTests : UiTest
{
    static readonly ColorF Tan = ColorF.FromBytes(0xd7, 0xd2, 0xc5), Red = ColorF.FromBytes(255, 0, 0);

    /// <summary>
    /// Pairs of source text and shown text. A tag counts only in lower case with exactly six hex
    /// digits, which may be of either case, and a closing tag counts only while a colour is open;
    /// whatever fails this stays in the text. In "[[color=#ff0000]]x" the outer brackets are plain
    /// characters, which leaves "[]x".
    /// </summary>
    public static TheoryData<string, string> Plain => new()
    {
        { "", "" },
        { "no markup", "no markup" },
        { "Updating [color=#d7d2c5]1.50[/color]/3.00 M", "Updating 1.50/3.00 M" },
        { "[color=#FF0000]upper-case digits[/color]", "upper-case digits" },
        { "[color=#ff0000]a[color=#00ff00]b[/color]c[/color]d", "abcd" },
        { "[color=#ff0000]left open", "left open" },
        // Other markup is the characters it is: these labels show downloaded text.
        { "[b]bold[/b] [i]x[/i] [url=http://x]link[/url] [img]a.png[/img]", "[b]bold[/b] [i]x[/i] [url=http://x]link[/url] [img]a.png[/img]" },
        { "[color=red]named[/color]", "[color=red]named[/color]" },
        { "[color=#12345]five digits[/color]", "[color=#12345]five digits[/color]" },
        { "[color=#1234567]seven[/color]", "[color=#1234567]seven[/color]" },
        { "[COLOR=#ff0000]tag case[/COLOR]", "[COLOR=#ff0000]tag case[/COLOR]" },
        { "[color=#ggg000]not hex[/color]", "[color=#ggg000]not hex[/color]" },
        { "stray [/color] close", "stray [/color] close" },
        { "[color=#ff0000]", "" },
        { "[[color=#ff0000]]x", "[]x" },
        { "网络错误[color=#ff0000]请重试[/color]", "网络错误请重试" },
    };

    [Theory]
    [MemberData(nameof(Plain))]
    public void Only_the_colour_tag_is_markup(string text, string shown)
    {
        var runs = new List<UiTextRun>();
        Assert.Equal(shown, UiMarkup.Parse(text, runs));
        // The runs cover the shown text whole, in order.
        int at = 0;
        foreach (var r in runs)
        {
            Assert.Equal(at, r.Start);
            Assert.True(r.Length > 0);
            at += r.Length;
        }
        // Together with the checks in the loop this rules out gaps, overlaps and empty runs. Text
        // that shows nothing, such as a lone opening tag, must therefore give no runs.
        Assert.Equal(shown.Length, at);
    }

    [Fact]
    public void Colours_nest_and_a_colour_left_open_runs_to_the_end()
    {
        var runs = new List<UiTextRun>();
        // The shown text is "abcdef", one run per letter. The first closing tag ends only the
        // inner colour, so "d" goes back to red, and the second brings "e" back to null.
        UiMarkup.Parse("a[color=#ff0000]b[color=#d7d2c5]c[/color]d[/color]e[color=#ff0000]f", runs);
        Assert.Equal(new UiTextRun[]
        {
            new(0, 1, null), new(1, 1, Red), new(2, 1, Tan), new(3, 1, Red), new(4, 1, null), new(5, 1, Red),
        }, runs);
    }

    [Fact]
    public void A_text_field_draws_each_coloured_stretch_in_its_colour_font_and_place()
    {
        // The checks measure with the approximate metrics and not with the font's data, so three
        // bytes will do.
        UiFonts.Register("JiangChengYuanTi", new FontAsset("Fonts/JiangChengYuanTi", new byte[] { 1, 2, 3 }));
        var tip = new UiText("tipTxt") { Text = "Done [color=#d7d2c5]1.50[/color] M", FontSize = 20, Color = ColorF.White, Font = "JiangChengYuanTi" };
        tip.SetPosition(100, 600);
        tip.SetSize(400, 30);
        Window("LoadingWindow", 10, tip);
        Frames(1);

        var texts = UiDrawn.Where(c => c.Kind == DrawKind.Text).ToArray();
        Assert.Equal(new[] { "Done ", "1.50", " M" }, texts.Select(c => c.Text));
        Assert.Equal(new[] { ColorF.White, Tan, ColorF.White }, texts.Select(c => c.Color));
        Assert.All(texts, c => Assert.Equal("JiangChengYuanTi", c.Font));
        // Pieces follow each other on one line at the field's top-left corner.
        var m = ApproximateTextMetrics.Instance;
        Assert.Equal(100, texts[0].A.X, 3);
        Assert.Equal(100 + m.MeasureWidth("Done ", 20), texts[1].A.X, 3);
        // The third piece starts after the full width of the two before it, measured without their
        // tags.
        Assert.Equal(100 + m.MeasureWidth("Done 1.50", 20), texts[2].A.X, 3);
        Assert.All(texts, c => Assert.Equal(texts[0].A.Y, c.A.Y));
        Assert.Contains("JiangChengYuanTi", Backend.Fonts);
        Assert.Equal("Done 1.50 M", tip.PlainText);
    }

    [Fact]
    public void Wrapped_text_breaks_at_spaces_and_between_wide_characters_and_is_aligned_in_its_field()
    {
        // 20 px text: Latin letters 11 px, ideographs 20 px (the headless metrics).
        var label = new UiText("tipLabel") { Text = "aaa bbb ccc\n网络连接失败请重试", FontSize = 20, WordWrap = true, Align = TextAnchor.MiddleCenter };
        // At 90 wide, "aaa bbb" fits, but its letters and "ccc" alone would need 9 * 11 = 99. Four
        // ideographs take 80 and a fifth would make 100, so the nine split into 4, 4 and 1. The
        // line feed keeps "ccc" apart from them, and the space at the break is not drawn.
        label.SetSize(90, 200);
        Window("w", 0, label);
        Frames(1);
        var texts = UiDrawn.Where(c => c.Kind == DrawKind.Text).ToArray();
        Assert.Equal(new[] { "aaa bbb", "ccc", "网络连接", "失败请重", "试" }, texts.Select(c => c.Text));
        var m = ApproximateTextMetrics.Instance;
        // A command's position is the top of the glyphs and not of the line, hence the (lh - 20) /
        // 2 added to the first line's place below.
        float lh = m.LineHeight(20);
        Assert.Equal((90 - m.MeasureWidth("aaa bbb", 20)) / 2, texts[0].A.X, 3);
        Assert.Equal((90 - 20) / 2f, texts[4].A.X, 3);
        // Five lines centred in 200.
        Assert.Equal((200 - 5 * lh) / 2 + (lh - 20) / 2, texts[0].A.Y, 3);
        Assert.Equal(texts[0].A.Y + 4 * lh, texts[4].A.Y, 3);
    }

    [Fact]
    public void Text_is_drawn_at_the_content_scale_and_fades_with_its_window()
    {
        Screen(1920, 1080);
        // 1920 / 1280 gives a scale of 1.5, so size 24 is drawn at 36 and the corner (100, 50)
        // lands at (150, 75). The line height is taken at the scaled size as well.
        Root.SetContentScale(1280, 720);
        var title = new UiText("title") { Text = "提示", FontSize = 24, Color = new ColorF(1, 1, 1, 0.8f) };
        title.SetPosition(100, 50);
        title.SetSize(200, 40);
        var w = Window("w", 0, title);
        w.Alpha = 0.5f;
        Frames(1);
        var t = UiDrawn.Single(c => c.Kind == DrawKind.Text);
        Assert.Equal(36, t.Size, 3);
        Assert.Equal(new Vector2(150, 75 + (ApproximateTextMetrics.Instance.LineHeight(36) - 36) / 2), t.A);
        // The text's own alpha is multiplied by the window's: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, t.Color.A, 3);
        // The field names no font, and the command passes that on as null.
        Assert.Null(t.Font);
    }
}
