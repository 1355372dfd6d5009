/*
 * Takes scene templates from JSON text to live objects and checks each stage. LoadTemplate writes
 * the JSON into an in-memory bundle and loads it back as an asset, whose Root is an inactive tree
 * and whose Instantiate makes live copies of it. Marker's static counter shows when components
 * really go live, and Errors holds the messages for input that was refused. Tests that need the
 * bundle itself, to unload it, load in the background or store a bad payload, build it inline.
 */
using System.Numerics;

namespace Engine.Tests.Templates;

public class SceneTemplateTests : HeadlessTest
{
    /// <summary>
    /// The label, radius, count, flag and Caption differ from Marker's initial values, so a field
    /// that was not applied shows up in the asserts.
    /// </summary>
    const string Unit = """
        {
          "name": "unit", "tag": "Player", "layer": 4, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [
            {"type": "Engine.Tests.Templates.Marker",
             "fields": {"label": "knight", "radius": 14.5, "count": 3, "tint": [1, 0, 0], "offset": [0, 1, 0],
                        "kind": "Warning", "flag": true, "Caption": "Sir"}}
          ],
          "children": [
            {"name": "shield", "active": false, "position": [0, 0, 1]},
            {"name": "sword", "children": [{"name": "tip"}]}
          ]
        }
        """;

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one. Created is static
    /// and would otherwise carry over markers made by earlier tests, breaking the expected counts
    /// of 0 and 1.
    /// </summary>
    public SceneTemplateTests()
    {
        TemplateComponents.Register<Marker>();
        Marker.Created = 0;
    }

    SceneTemplateAsset LoadTemplate(string json, string name = "unit")
    {
        var b = Bundle.LoadFromMemory(new BundleWriter("units.9").AddSceneTemplate(name, json).ToArray())!;
        return b.LoadAsset<SceneTemplateAsset>(name)!;
    }

    [Fact]
    public void A_template_from_a_bundle_builds_an_inactive_tree_and_instances_copy_it_live()
    {
        var t = LoadTemplate(Unit);
        var root = t.Root!;
        Assert.Same(root, t.Root);
        Assert.Equal("unit", root.Name);
        Assert.True(root.ActiveSelf);
        // The root's own flag is on, yet the hierarchy counts it as inactive: Find does not see it
        // and OnCreate has not run, so Created is still 0.
        Assert.False(root.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("unit"));
        Assert.Equal(0, Marker.Created);

        // The arguments replace the template's position [1, 2, 3] and its rotation, while tag,
        // layer and scale still come from the JSON.
        var copy = t.Instantiate(new Vector3(10, 0, 0), Quaternion.Identity)!;
        Assert.Equal("unit", copy.Name);
        Assert.Null(copy.Transform.Parent);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(1, Marker.Created);
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);
        Assert.Equal(("Player", 4, new Vector3(2, 2, 2)), (copy.Tag, copy.Layer, copy.Transform.LocalScale));
        var m = copy.GetComponent<Marker>()!;
        Assert.Equal(("knight", 14.5f, 3, new ColorF(1, 0, 0), new Vector3(0, 1, 0), LogType.Warning, true, "Sir"),
            (m.label, m.radius, m.count, m.tint, m.offset, m.kind, m.flag, m.Caption));
        Assert.Equal(new[] { "shield", "sword" }, copy.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.False(copy.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.NotNull(copy.Transform.Find("sword/tip"));

        // Without arguments the template's own placement applies; the angle is compared to three
        // decimals because it has been through a quaternion.
        var placed = t.Instantiate()!;
        Assert.Equal(new Vector3(1, 2, 3), placed.Transform.Position);
        Assert.Equal(90, placed.Transform.EulerAngles.Y, 3);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_change_to_the_root_shows_in_later_instances()
    {
        var t = LoadTemplate(Unit);
        // Root is the very object that instances are copied from, not a throwaway view, so tests
        // or callers that edit it affect each later copy.
        t.Root!.GetComponent<Marker>()!.label = "changed";
        Assert.Equal("changed", t.Instantiate()!.GetComponent<Marker>()!.label);
    }

    [Fact]
    public void Unloading_with_the_objects_destroys_the_root_and_keeps_the_instances()
    {
        var b = Bundle.LoadFromMemory(new BundleWriter("units.9").AddSceneTemplate("unit", Unit).ToArray())!;
        var t = b.LoadAsset<SceneTemplateAsset>("unit")!;
        var root = t.Root!;
        var copy = t.Instantiate()!;
        // Passing true destroys the loaded assets too. The template then answers null for Root and
        // Instantiate instead of rebuilding, while the copy made earlier has a life of its own.
        b.Unload(true);
        Assert.False(root.IsAlive);
        Assert.Null(t.Root);
        Assert.Null(t.Instantiate());
        Assert.True(copy.IsAlive);
    }

    [Fact]
    public void Unknown_types_and_fields_that_do_not_fit_are_logged_and_left_out()
    {
        // Each bad field fails in its own way: a fraction for an int, text for a float, an unknown
        // name, a readonly field and a SceneObject reference. The good label comes last, so it
        // also shows that a failure does not stop the fields after it.
        var t = LoadTemplate("""
            {"components": [
              {"type": "Nobody.Registered"},
              {"type": "Engine.Tests.Templates.Marker", "fields": {"count": 2.5, "radius": "big", "nope": 1, "fixedValue": 3, "target": null, "label": "ok"}}
            ]}
            """);
        var m = t.Instantiate()!.GetComponent<Marker>()!;
        Assert.Equal(("ok", 0, 0f, 7), (m.label, m.count, m.radius, m.fixedValue));
        // The unregistered type adds no component at all, which leaves Marker as the single one.
        Assert.Single(t.Root!.Components);
        var errors = Errors.ToList();
        Assert.Contains(errors, e => e.Contains("Nobody.Registered is not registered"));
        foreach (var f in new[] { "count", "radius", "nope", "fixedValue", "target" })
            Assert.Contains(errors, e => e.Contains("Marker." + f + " not set"));
    }

    /// <summary>
    /// Each row breaks one rule; layer 32, for instance, is the first value past the range 0-31.
    /// The last row is JSON cut off before its closing brace.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"name\": 3}", "\"name\" is not a text")]
    [InlineData("{\"layer\": 32}", "\"layer\" is not a number 0-31")]
    [InlineData("{\"position\": [1, 2]}", "\"position\" is not three numbers")]
    [InlineData("{\"spin\": 1}", "unknown key \"spin\"")]
    [InlineData("{\"components\": [{\"fields\": {}}]}", "has no \"type\"")]
    [InlineData("{\"children\": [3]}", "a child is not an object")]
    [InlineData("{\"name\": \"x\"", "")]
    public void A_payload_that_is_not_a_template_is_refused_when_written_and_when_read(string json, string why)
    {
        var e = Assert.Throws<BundleFormatException>(() => new BundleWriter("b.9").AddSceneTemplate("t", json));
        Assert.Contains(why, e.Message);
        // AddSceneTemplate has just refused this text, so the raw bytes go in through Add, which
        // lets the bad payload reach the reader. There the failure is a null asset and a logged
        // error, not an exception.
        var b = Bundle.LoadFromMemory(new BundleWriter("b.9").Add("t", AssetKind.SceneTemplate, System.Text.Encoding.UTF8.GetBytes(json)).ToArray())!;
        Assert.Null(b.LoadAsset("t"));
        Assert.Contains(Errors, x => x.Contains("does not decode") && x.Contains(why));
    }

    [Fact]
    public void Nesting_is_bounded()
    {
        var json = "{}";
        // Wrapping the innermost object MaxDepth times gives MaxDepth + 1 nested objects, one too
        // many; a limit of 2 would give three.
        for (int i = 0; i < SceneTemplateCodec.MaxDepth; i++) json = "{\"children\": [" + json + "]}";
        var e = Assert.Throws<BundleFormatException>(() => SceneTemplateCodec.Encode(json, "deep"));
        Assert.Contains("nested deeper", e.Message);
    }

    [Fact]
    public void Templates_decode_on_loader_threads_and_build_on_the_main_thread()
    {
        var b = Bundle.LoadFromMemory(new BundleWriter("units.9").AddSceneTemplate("unit", Unit).ToArray())!;
        var op = b.LoadAssetAsync("unit");
        Assert.True(Bundle.WaitForLoaderIdle(TimeSpan.FromSeconds(20)));
        var t = Assert.IsType<SceneTemplateAsset>(op.Asset);
        Assert.NotNull(t.Description);
        // The thread asks for Root before the main thread has built it, so it is the build that is
        // refused. The exception is caught and handed over in offMain because one left unhandled
        // on a thread would end the test process.
        Exception? offMain = null;
        var thread = new Thread(() => { try { _ = t.Root; } catch (InvalidOperationException e) { offMain = e; } });
        thread.Start();
        thread.Join();
        Assert.NotNull(offMain);
        Assert.NotNull(t.Root);
    }

    [Fact]
    public void Only_concrete_components_can_be_registered()
    {
        Assert.Throws<ArgumentException>(() => TemplateComponents.Register(typeof(string)));
        Assert.Throws<ArgumentException>(() => TemplateComponents.Register(typeof(Component)));
        // An explicit name is matched with its case: "marker" resolves and "Marker" does not.
        TemplateComponents.Register(typeof(Marker), "marker");
        Assert.Equal(typeof(Marker), TemplateComponents.Resolve("marker"));
        Assert.Null(TemplateComponents.Resolve("Marker"));
    }
}
