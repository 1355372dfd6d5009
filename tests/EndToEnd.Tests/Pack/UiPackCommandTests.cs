/*
 * Drives "pack ui build" and "pack ui dump" as child processes and checks the results from
 * outside. The round trip writes a picture and a JSON source, builds a bundle, loads it in the
 * test process with the engine's own classes, dumps it to JSON and builds that dump again. The
 * fault cases each hand the build one broken source and look for a telling fragment in its single
 * line of error output. Files pass between the steps through a temporary folder that is the
 * child's working directory.
 */
using System.Text.Json;
using Engine;
using Engine.Ui;

namespace EndToEnd.Tests.Pack;

/// <summary>"pack ui": a package source with a picture through the command line, and its faults in one line each.</summary>
public class UiPackCommandTests
{
    static string PackDll => Path.Combine(AppContext.BaseDirectory, "Pack.dll");

    readonly string dir = ClientRun.NewTempDir("e2e-packui");

    ClientResult Pack(params string[] args) => ClientRun.RunProgram(PackDll, args, workingDirectory: dir);

    /// <summary>
    /// One component holding a loader, a text and a progress bar, with a shape nested in the bar.
    /// The component counts as a node itself, so the build reports 1 + 3 + 1 = 5 nodes. The
    /// texture's file name is relative, and bg.png is written beside the source.
    /// </summary>
    const string Source = """
        {
          "name": "Loading",
          "textures": {"ui_loading_bg1": "bg.png"},
          "components": [
            {"name": "LoadingWindow", "size": [1280, 720], "children": [
              {"kind": "loader", "name": "bg", "rect": [0, 0, 1280, 720], "relations": ["size"], "fill": "cover"},
              {"kind": "text", "name": "tipTxt", "rect": [100, 640, 1080, 40], "font": "JiangChengYuanTi", "align": "middle-center", "text": "加载中 [color=#d7d2c5]0.00[/color]"},
              {"kind": "progress", "name": "loadingProgress", "rect": [100, 600, 1080, 20], "relations": ["bottom", "width"], "children": [
                {"kind": "shape", "name": "bar", "rect": [0, 0, 1080, 20], "fillColor": "#40c0ffcc"}
              ]}
            ]}
          ]
        }
        """;

    [Fact]
    public void A_source_builds_to_a_bundle_the_engine_reads_and_dumps_back_as_its_source()
    {
        // Red depends only on x and green only on y, so swapped axes or flipped rows change the
        // sampled pixel: at (3, 1) red is 3 * 60 = 180 and green is 1 * 200 = 200.
        AtomicFile.WriteAllBytes(Path.Combine(dir, "bg.png"), PngFile.Encode(4, 2, (x, y) => ((byte)(x * 60), (byte)(y * 200), 7, 255)));
        AtomicFile.WriteAllText(Path.Combine(dir, "loading.json"), Source);
        // The output path and the bundle's name are given separately; the name asserted below is
        // "ui/loading.9", not the path "out/loading.9".
        var built = Pack("ui", "build", "loading.json", "out/loading.9", "--bundle", "ui/loading.9");
        Assert.True(built.ExitCode == 0, built.Stderr);
        Assert.Contains("UI package Loading: 1 components, 5 nodes", built.Stdout);

        var bundle = Bundle.LoadFromFile(Path.Combine(dir, "out", "loading.9"))!;
        try
        {
            Assert.Equal("ui/loading.9", bundle.Name);
            var package = bundle.LoadAsset<UiPackageAsset>("Loading")!;
            var bg = bundle.LoadAsset<TextureAsset>("ui_loading_bg1")!;
            // With 4 bytes a pixel and 4 pixels a row, the pixel checked next starts at byte (1 *
            // 4 + 3) * 4 = 28, the last four of the 32 bytes.
            Assert.Equal((4, 2), (bg.Width, bg.Height));
            // The pixel at (3, 1), rows top to bottom as the PNG has them.
            Assert.Equal(new byte[] { 180, 200, 7, 255 }, bg.Pixels.AsSpan((1 * 4 + 3) * 4, 4).ToArray());
            var window = package.FindComponent("LoadingWindow")!;
            Assert.Equal(new[] { "bg", "tipTxt", "loadingProgress" }, window.Children.Select(c => c.Name));
            // The source's list ["bottom", "width"] must arrive as both flags combined in one
            // value, with no other flag set.
            Assert.Equal(UiRelation.Bottom | UiRelation.Width, window.Children[2].Relation);
        }
        finally
        {
            // The finally block unloads the bundle even when an assertion above throws. The assets
            // are used only before this point.
            bundle.Unload(true);
        }

        var dumped = Pack("ui", "dump", "out/loading.9");
        Assert.True(dumped.ExitCode == 0, dumped.Stderr);
        using var doc = JsonDocument.Parse(dumped.Stdout);
        Assert.Equal("Loading", doc.RootElement.GetProperty("name").GetString());
        Assert.Equal("ui_loading_bg1", doc.RootElement.GetProperty("bundledTextures")[0].GetProperty("name").GetString());
        var tip = doc.RootElement.GetProperty("components")[0].GetProperty("children")[1];
        Assert.Equal("加载中 [color=#d7d2c5]0.00[/color]", tip.GetProperty("text").GetString());
        Assert.Equal("middle-center", tip.GetProperty("align").GetString());

        // The dump, less its list of pictures, builds the same package again.
        var again = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(dumped.Stdout)!;
        again.Remove("bundledTextures");
        AtomicFile.WriteAllText(Path.Combine(dir, "again.json"), JsonSerializer.Serialize(again));
        Assert.Equal(0, Pack("ui", "build", "again.json", "out/again.9", "--bundle", "ui/loading.9").ExitCode);
        using var second = JsonDocument.Parse(Pack("ui", "dump", "out/again.9").Stdout);
        // GetRawText compares the JSON as text, so key order and number formatting must survive
        // the second build too, not just the values.
        Assert.Equal(doc.RootElement.GetProperty("components").GetRawText(), second.RootElement.GetProperty("components").GetRawText());
    }

    /// <summary>
    /// Each row is a source with one fault and a fragment the error line must hold. The fragments
    /// quote the offending key, name or file where there is one, so a message about some other
    /// fault does not pass by accident.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{"components": []}""", "\"name\" is missing" },
        { """{"name": "P", "components": [{"name": "W", "colour": "#fff"}]}""", "unknown key \"colour\"" },
        { """{"name": "P", "components": [{"name": "W", "children": [{"kind": "text", "name": "t", "image": "x"}]}]}""", "unknown key \"image\"" },
        { """{"name": "P", "components": [{"name": "W", "children": [{"kind": "shape", "name": "s", "fillColor": "red"}]}]}""", "expected a colour" },
        { """{"name": "P", "components": [{"name": "W", "children": [{"kind": "image", "name": "i", "children": []}]}]}""", "has no children" },
        { """{"name": "P", "components": [{"kind": "text", "name": "W"}]}""", "not text" },
        { """{"name": "P", "components": [{"name": "W"}, {"name": "W"}]}""", "a second component named \"W\"" },
        { """{"name": "P", "components": [{"name": "W", "rect": [0, 0, -5, 10]}]}""", "a size is not negative" },
        { """{"name": "P", "components": [{"name": "W", "relations": ["left"]}]}""", "relation \"left\"" },
        { """{"name": "P", "textures": {"t": "missing.png"}, "components": []}""", "missing.png does not exist" },
        { """{"name": "P", "textures": {"t": "notpng.png"}, "components": []}""", "is not a PNG picture" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_source_fails_in_one_line_with_exit_1(string source, string named)
    {
        // This exists for the row that names notpng.png, so that row gets past the existence check
        // and fails on the content. missing.png is not created for the row before it.
        AtomicFile.WriteAllText(Path.Combine(dir, "notpng.png"), "text, not a picture");
        AtomicFile.WriteAllText(Path.Combine(dir, "bad.json"), source);
        var r = Pack("ui", "build", "bad.json", "out.9");
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Single(r.StderrLines);
        Assert.Contains(named, r.Stderr);
        // A failed build must not leave an output file, not even a partial one.
        Assert.False(File.Exists(Path.Combine(dir, "out.9")));
    }
}
