/*
 * Builds a full-screen window from the sample package, dumps the UI tree as JSON and compares it
 * with known values. The tree is dumped twice, first to a file through WriteFile and then as text
 * through ToJson once the window is hidden. Rect turns a node's rectangle into whole numbers for
 * both readable and stable comparison.
 */
using System.Text.Json;
using Engine.Tests.Ui.Packages;
using Engine.Ui;

namespace Engine.Tests.Ui.Dump;

/// <summary>The UI tree as JSON: what a run without pixels is checked by.</summary>
public sealed class TreeDumpTests : UiTest
{
    [Fact]
    public void The_dump_gives_each_node_its_name_kind_visibility_text_and_window_rectangle()
    {
        Screen(1024, 768);
        // On a 1024 by 768 screen the ratios are 1024 / 1280 = 0.8 and 768 / 720 = 1.07; the
        // smaller one becomes the content scale, so the whole design area fits.
        Root.SetContentScale(1280, 720);
        SamplePackage.Add(DataDir, new List<string>());
        var window = UiPackage.CreateObject("Common", "ConfirmWindow")!;
        window.MakeFullScreen();
        window.Relation = UiRelation.Size;
        window.SortingOrder = 20;
        Root.AddChild(window);
        window.Find<UiText>("tipLabel")!.Text = "网络异常，请检查网络后重试";
        Frames(1);
        var path = Path.Combine(DataDir, "out", "ui.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        UiTreeDump.WriteFile(path);

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var top = doc.RootElement;
        Assert.Equal(0.8, top.GetProperty("contentScale").GetDouble(), 3);
        Assert.Equal(1024, top.GetProperty("screen").GetProperty("width").GetInt32());
        var root = top.GetProperty("root");
        Assert.Equal("root", root.GetProperty("kind").GetString());
        var w = root.GetProperty("children").EnumerateArray().Single();
        Assert.Equal(("ConfirmWindow", "component", true, 20), (w.GetProperty("name").GetString(), w.GetProperty("kind").GetString(),
            w.GetProperty("visible").GetBoolean(), w.GetProperty("sortingOrder").GetInt32()));
        // Rectangles are in window pixels, not UI units: 1280 by 960 units at 0.8 give 1024 by
        // 768.
        Assert.Equal((0, 0, 1024, 768), Rect(w));
        // ToDictionary throws on a repeated key, so the window's direct children must have
        // distinct names.
        var children = w.GetProperty("children").EnumerateArray().ToDictionary(c => c.GetProperty("name").GetString()!);
        Assert.Equal("网络异常，请检查网络后重试", children["tipLabel"].GetProperty("text").GetString());
        // A node that is not visible is still listed, with its text.
        Assert.Equal(("button", "OK", false), (children["centerYes"].GetProperty("kind").GetString(), children["centerYes"].GetProperty("text").GetString(),
            children["centerYes"].GetProperty("visible").GetBoolean()));
        // Centred in a root of 1280 by 960, at a scale of 0.8.
        Assert.Equal((544, 464, 160, 51), Rect(children["confirmBtn"]));
        var title = children["bgpanel"].GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "title");
        Assert.Equal("text", title.GetProperty("kind").GetString());

        // A hidden window shows every node under it as not visible.
        window.Visible = false;
        using var hidden = JsonDocument.Parse(UiTreeDump.ToJson());
        var hw = hidden.RootElement.GetProperty("root").GetProperty("children")[0];
        Assert.False(hw.GetProperty("visible").GetBoolean());
        Assert.All(hw.GetProperty("children").EnumerateArray(), c => Assert.False(c.GetProperty("visible").GetBoolean()));
    }

    /// <summary>
    /// Rounding absorbs the fractions that scaling leaves: 64 units at 0.8 are 51.2 and compare as
    /// 51.
    /// </summary>
    static (int, int, int, int) Rect(JsonElement node)
    {
        var r = node.GetProperty("rect");
        return ((int)Math.Round(r.GetProperty("x").GetDouble()), (int)Math.Round(r.GetProperty("y").GetDouble()),
            (int)Math.Round(r.GetProperty("width").GetDouble()), (int)Math.Round(r.GetProperty("height").GetDouble()));
    }
}
