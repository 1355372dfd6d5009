/*
 * Supplies the UI tests with one package source and two ways to load it. Read writes the JSON to a
 * folder and parses it into an asset; Add takes that asset on through a bundle in memory and
 * registers it, so that components can then be made by name. The loader given to UiPackage.Add is
 * kept in use after Add returns: it answers later requests for pictures and records each name in
 * the caller's list.
 */
using Engine.Ui;
using Pack;

namespace Engine.Tests.Ui.Packages;

/// <summary>A UI package source like the start-up's "Common": the popup and a list window with its item.</summary>
public static class SamplePackage
{
    /// <summary>
    /// Other tests depend on the names, order and numbers in here. PackageTests finds a byte
    /// position from "Common" and from "ConfirmWindow" being the first component, and ListTests
    /// works out its scroll range from the list's height of 300, the gap of 10 and the item height
    /// of 50: ten items take 10 * 50 + 9 * 10 = 590, which leaves 290 to scroll. The source also
    /// holds a comment line, which the reader has to accept.
    /// </summary>
    public const string Json = """
        {
          // The popup: a mask over the screen, a centred panel with its title, the text and three buttons.
          "name": "Common",
          "components": [
            {
              "name": "ConfirmWindow", "size": [1280, 720],
              "children": [
                {"kind": "shape", "name": "mask", "rect": [0, 0, 1280, 720], "fillColor": "#00000099", "relations": ["size"]},
                {"name": "bgpanel", "rect": [340, 160, 600, 400], "relations": ["center"], "children": [
                  {"kind": "image", "name": "bg", "rect": [0, 0, 600, 400], "image": "ui_popup_bg", "color": "#ffffffee"},
                  {"kind": "text", "name": "title", "rect": [0, 16, 600, 40], "font": "FZZhengHeiS-EB-GB", "fontSize": 28, "align": "upper-center"}
                ]},
                {"kind": "text", "name": "tipLabel", "rect": [380, 240, 520, 180], "relations": ["center"], "wrap": true, "align": "middle-center", "color": "#d7d2c5"},
                {"kind": "button", "name": "cancelBtn", "rect": [400, 460, 200, 64], "relations": ["center"], "title": "Cancel", "children": [
                  {"kind": "shape", "name": "look", "rect": [0, 0, 200, 64], "fillColor": "#555555", "lineColor": "#ffffff", "lineWidth": 2}
                ]},
                {"kind": "button", "name": "confirmBtn", "rect": [680, 460, 200, 64], "relations": ["center"], "title": "OK", "fontSize": 24, "color": "#202020", "children": [
                  {"kind": "shape", "name": "look", "rect": [0, 0, 200, 64], "fillColor": "#e0b040"}
                ]},
                {"kind": "button", "name": "centerYes", "rect": [540, 460, 200, 64], "relations": ["center"], "visible": false, "title": "OK"}
              ]
            },
            {
              "name": "SelectLanguageWindow", "size": [1280, 720],
              "children": [
                {"kind": "button", "name": "closeBtn", "rect": [1180, 20, 80, 80], "relations": ["right"]},
                {"kind": "list", "name": "list", "rect": [440, 160, 400, 300], "relations": ["center"], "item": "LanguageItem", "lineGap": 10},
                {"kind": "loader", "name": "bg", "rect": [0, 0, 1280, 720], "fill": "cover", "image": "ui_bg", "visible": false, "sortingOrder": -1},
                {"kind": "progress", "name": "loadingProgress", "rect": [140, 640, 1000, 24], "max": 100, "value": 25, "children": [
                  {"kind": "shape", "name": "bar", "rect": [2, 2, 996, 20], "fillColor": "#40c0ff"}
                ]}
              ]
            },
            {
              "name": "LanguageItem", "size": [400, 50],
              "children": [
                {"kind": "text", "name": "title", "rect": [10, 10, 300, 30]},
                {"kind": "button", "name": "selectBtn", "rect": [340, 5, 40, 40], "children": [
                  {"kind": "shape", "name": "selected", "rect": [10, 10, 20, 20], "fillColor": "#00ff00"}
                ]}
              ]
            }
          ]
        }
        """;

    /// <summary>The source written to a folder, read by the pack step's reader.</summary>
    public static UiPackageAsset Read(string dir, string json = Json)
    {
        // The file name is fixed, so a second read in the same folder replaces the first source.
        var path = Path.Combine(dir, "common.ui.json");
        AtomicFile.WriteAllText(path, json);
        return UiSource.Read(path).Package;
    }

    /// <summary>Adds the package through a bundle, as the game does, with a loader that records the names asked for.</summary>
    public static UiPackage Add(string dir, List<string> asked, TextureAsset? picture = null)
    {
        var asset = Read(dir);
        var bundle = Bundle.LoadFromMemory(new BundleWriter("ui/common.9").AddUiPackage(asset).ToArray())!;
        // The asset is found under the package's own name, "Common", and not under the bundle's
        // name.
        var loaded = bundle.LoadAsset<UiPackageAsset>("Common")!;
        // One texture answers for both "ui_popup_bg" and "ui_bg". A test that passes its own can
        // check that this very object reaches the image.
        var texture = picture ?? new TextureAsset("ui_popup_bg", 4, 4);
        return UiPackage.Add("Common", name =>
        {
            // The name is recorded before the answer is chosen, so names that get null are listed
            // too. A name that comes up twice in the list was asked for twice, which is how
            // PackageTests sees that a picture is not requested again.
            asked.Add(name);
            return name == "Common" ? loaded : name.StartsWith("ui_", StringComparison.Ordinal) ? texture : null;
        })!;
    }
}
