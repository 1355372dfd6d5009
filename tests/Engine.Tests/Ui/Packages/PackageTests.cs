/*
 * Checks the whole way of a UI package: JSON source, encoded payload, bundle, loaded asset, and
 * nodes made from it by component name. SamplePackage supplies the source and the loader, whose
 * list of asked names shows what was requested and in what order. The damage tests cut or patch a
 * valid payload, or build one from Header and ComponentStart, so those helpers and
 * IndexOfFirstWidth must match the byte layout that UiPackageFormat writes.
 */
using Engine.Ui;
using Pack;

namespace Engine.Tests.Ui.Packages;

/// <summary>UI packages: from the pack step's JSON source through a bundle to components by name, and damaged payloads.</summary>
public sealed class PackageTests : UiTest
{
    [Fact]
    public void A_source_survives_the_bundle_and_its_components_are_made_by_name_with_named_children()
    {
        var asked = new List<string>();
        var picture = new TextureAsset("ui_popup_bg", 8, 4);
        var package = SamplePackage.Add(DataDir, asked, picture);
        Assert.Equal(new[] { "ConfirmWindow", "SelectLanguageWindow", "LanguageItem" }, package.Asset.Components.Select(c => c.Name));

        var window = UiPackage.CreateObject("Common", "ConfirmWindow")!;
        Assert.Equal(new[] { "mask", "bgpanel", "tipLabel", "cancelBtn", "confirmBtn", "centerYes" }, window.Children.Select(c => c.Name));
        var title = window.Find<UiText>("bgpanel/title")!;
        Assert.Equal(("FZZhengHeiS-EB-GB", 28f, TextAnchor.UpperCenter), (title.Font, title.FontSize, title.Align));
        var confirm = window.Find<UiButton>("confirmBtn")!;
        // A button's fontSize and color in the source belong to its title, whereas on a text node
        // they belong to the text itself.
        Assert.Equal(("OK", 24f, ColorF.FromBytes(0x20, 0x20, 0x20)), (confirm.Title, confirm.TitleSize, confirm.TitleColor));
        Assert.False(window.Find("centerYes")!.Visible);
        Assert.True(window.Find<UiText>("tipLabel")!.WordWrap);
        Assert.Equal(UiRelation.Center, window.Find("bgpanel")!.Relation);
        var bg = window.Find<UiImage>("bgpanel/bg")!;
        Assert.Same(picture, bg.Picture.Texture);
        // The source colour is #ffffffee, with alpha as the last pair of digits.
        Assert.Equal(ColorF.FromBytes(255, 255, 255, 0xee), bg.Color);
        var look = window.Find<UiShape>("cancelBtn/look")!;
        Assert.Equal((2f, ColorF.White, ColorF.FromBytes(0x55, 0x55, 0x55)), (look.LineWidth, look.LineColor, look.FillColor));

        // A second window of the package asks for nothing again.
        var lang = package.CreateObject("SelectLanguageWindow")!;
        Assert.Equal(new[] { "Common", "ui_popup_bg", "ui_bg" }, asked);
        var progress = lang.Find<UiProgressBar>("loadingProgress")!;
        // The value is 25 of a maximum of 100, so the bar gets 996 * 0.25 = 249 units.
        Assert.Equal((25f, 996 * 0.25f), (progress.Value, progress.Bar!.Width));
        var loader = lang.Find<UiLoader>("bg")!;
        Assert.Equal((UiFill.Cover, -1), (loader.Fill, loader.SortingOrder));
        // The source lists "bg" third, but its sorting order of -1 puts it ahead of its siblings,
        // which have none set.
        Assert.Equal("bg", lang.Children[0].Name);
        Assert.Equal("LanguageItem", lang.Find<UiList>("list")!.ItemComponent);
        var item = package.CreateObject("LanguageItem")!;
        // The child named "selected" shows only while its button is selected, although the source
        // does not mark it as hidden.
        Assert.False(item.Find("selectBtn/selected")!.Visible);
        item.Find<UiButton>("selectBtn")!.Selected = true;
        Assert.True(item.Find("selectBtn/selected")!.Visible);
    }

    [Fact]
    public void Writing_a_package_back_as_source_and_reading_it_again_gives_the_same_bytes()
    {
        var asset = SamplePackage.Read(DataDir);
        var again = SamplePackage.Read(DataDir, UiSourceWriter.ToJson(asset));
        // Comparing the encoded bytes covers whatever the format stores in one check. The second
        // read overwrites the same source file, which does no harm as the first asset is already
        // in memory.
        Assert.Equal(UiPackageFormat.Encode(asset), UiPackageFormat.Encode(again));
    }

    [Fact]
    public void Adding_a_package_the_loader_lacks_or_making_a_component_it_lacks_is_an_error_and_null()
    {
        Assert.Null(UiPackage.Add("Loading", _ => null));
        // Here the loader does answer, but with a texture where a package asset is needed, so
        // adding fails as well.
        Assert.Null(UiPackage.Add("Loading", _ => new TextureAsset("Loading", 1, 1)));
        Assert.Null(UiPackage.CreateObject("Loading", "LoadingWindow"));
        SamplePackage.Add(DataDir, new List<string>());
        Assert.Null(UiPackage.CreateObject("Common", "LoadingWindow"));
        Assert.True(UiPackage.Remove("Common"));
        Assert.False(UiPackage.IsAdded("Common"));
        // One error each from the two failed adds, from the package that was not added and from
        // the component that "Common" lacks; its name also contains "Loading".
        Assert.Equal(4, Errors.Count(e => e.Contains("Loading")));
    }

    [Fact]
    public void Every_cut_of_a_payload_and_hostile_counts_give_null_and_an_error_never_an_exception()
    {
        var payload = UiPackageFormat.Encode(SamplePackage.Read(DataDir));
        for (int n = 0; n < payload.Length; n++)
        {
            // The bundle around the payload is whole, so the cut is met only when the payload
            // itself is decoded.
            var bundle = Bundle.LoadFromMemory(new BundleWriter("cut" + n).Add("p", AssetKind.UiPackage, payload[..n]).ToArray())!;
            Assert.Null(bundle.LoadAsset<UiPackageAsset>("p"));
            bundle.Unload(true);
        }
        // Exactly one error for each cut, from the empty payload up to the one that lacks a single
        // byte.
        Assert.Equal(payload.Length, Errors.Count(e => e.Contains("UI package")));

        // A component count far beyond the bytes, nodes nested past the limit, a NaN size, a bad kind.
        var hostile = new List<byte[]>
        {
            Header(0xFFFF),
            Header(1).Concat(Enumerable.Range(0, 40).SelectMany(_ => ComponentStart(childCount: 1))).ToArray(),
        };
        // Each damaged payload starts from a fresh copy, so that it carries one flaw only.
        var nan = (byte[])payload.Clone();
        BitConverter.GetBytes(float.NaN).CopyTo(nan, IndexOfFirstWidth(payload));
        hostile.Add(nan);
        var kind = (byte[])payload.Clone();
        // Steps back from the width over x and y, the two-byte name length, the name and the kind
        // byte: 40 - 8 - 2 - 13 - 1 = 16.
        kind[IndexOfFirstWidth(payload) - 4 * 2 - 2 - "ConfirmWindow".Length - 1] = 99;
        hostile.Add(kind);
        // Decode reports damage by throwing, while LoadAsset above returned null and logged an
        // error.
        foreach (var bytes in hostile)
            Assert.Throws<BundleFormatException>(() => UiPackageFormat.Decode("p", bytes));
    }

    static byte[] Header(ushort components) =>
        "UIPK"u8.ToArray().Concat(new byte[] { 1, 0, 1, 0, (byte)'C' }).Concat(BitConverter.GetBytes(components)).ToArray();

    /// <summary>A component node with no name and zero numbers, up to its child count.</summary>
    static byte[] ComponentStart(ushort childCount)
    {
        var b = new List<byte> { (byte)UiNodeKind.Component, 0, 0 };
        // The first six floats are 0 and the last three are 1.
        for (int i = 0; i < 9; i++) b.AddRange(BitConverter.GetBytes(i >= 6 ? 1f : 0f));
        b.AddRange(new byte[4 + 1 + 1]);
        b.AddRange(BitConverter.GetBytes(childCount));
        return b.ToArray();
    }

    /// <summary>Where the first component's width lies: after the header, its kind, its name and x and y.</summary>
    static int IndexOfFirstWidth(byte[] payload) => 4 + 2 + 2 + "Common".Length + 2 + 1 + 2 + "ConfirmWindow".Length + 8;
}
