/*
 * Checks GoLoader, a component that loads a resource by name and places its template under its own
 * object. The constructor packs the resources a and txt, and Loader creates a configured
 * component. The tests then step frames, or drain the pending loads, and look at the children and
 * at the reference count from RefOf. A loader holds one reference from loading until it is
 * destroyed.
 */
using System.Numerics;
using Base.Resource;
using Engine;
using Framework.Tests.Resources.Cache;

namespace Framework.Tests.Resources.Objects;

public class GoLoaderTests : CacheTest
{
    public GoLoaderTests() => Pack(B("a"), B("txt"));

    GoLoader Loader(string res, bool async, string layer = "", Vector3? at = null)
    {
        var o = new SceneObject("spot");
        // The object stays inactive until the fields are set, so the component does not become
        // active with an empty resName. The position and the scale of 2 make inherited placement
        // visible.
        o.SetActive(false);
        o.Transform.Position = at ?? new Vector3(7, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        var l = o.AddComponent<GoLoader>();
        (l.resName, l.async, l.layer) = (res, async, layer);
        o.SetActive(true);
        return l;
    }

    [Fact]
    public void A_synchronous_loader_places_the_template_at_its_start_and_gives_the_reference_back_when_destroyed()
    {
        var l = Loader("a", false);
        Frames(1);
        var placed = Assert.Single(l.Transform.Children).SceneObject;
        Assert.Equal("a", placed.Name);
        Assert.Equal((Vector3.Zero, new Vector3(7, 0, 0)), (placed.Transform.LocalPosition, placed.Transform.Position));
        // The parent is scaled by 2, so a world scale of 1 means the placed object does not take
        // over its parent's size.
        Assert.Equal(Vector3.One, placed.Transform.LossyScale);
        Assert.Equal(1, RefOf("a"));
        // Destroy is followed by a frame before the count is checked; the tests using
        // DestroyImmediate check without one.
        SceneObject.Destroy(l.SceneObject);
        Frames(1);
        Assert.Equal(0, RefOf("a"));
        Assert.False(placed.IsAlive);
    }

    [Fact]
    public void Nothing_placed_still_holds_the_reference_it_took()
    {
        var l = Loader("txt", false);
        Frames(1);
        // The loader counts as loaded although txt gives nothing to place, and the reference must
        // still be returned on destruction.
        Assert.True(l.loaded);
        Assert.Empty(l.Transform.Children);
        Assert.Equal(1, RefOf("txt"));
        SceneObject.DestroyImmediate(l.SceneObject);
        Assert.Equal(0, RefOf("txt"));
    }

    [Fact]
    public void An_asynchronous_loader_places_after_the_loads_and_one_destroyed_before_places_nothing()
    {
        var l = Loader("a", true);
        var gone = Loader("a", true);
        Frames(1);
        Assert.False(l.loaded);
        SceneObject.DestroyImmediate(gone.SceneObject);
        Drain();
        Assert.True(l.loaded);
        Assert.Single(l.Transform.Children);
        Assert.False(gone.loaded);
        // Both loaders asked for a, but the one destroyed before its load finished must leave no
        // reference behind, so one remains.
        Assert.Equal(1, RefOf("a"));
        Assert.DoesNotContain(Logged, x => x.StartsWith("退还资源"));
    }

    [Fact]
    public void A_layer_name_goes_to_the_placed_object_and_everything_under_it()
    {
        App.Layers.SetName(9, "Actors");
        var l = Loader("a", false, "Actors");
        Frames(1);
        var placed = l.Transform.GetChild(0).SceneObject;
        placed.Transform.GetChild(0).SceneObject.SetActive(false);
        Assert.All(placed.Transform.SelfAndDescendants(true), t => Assert.Equal(9, t.SceneObject.Layer));

        var bad = Loader("a", false, "Nowhere");
        Frames(1);
        Assert.Contains(FrameworkErrors, e => e.Contains("no render layer named Nowhere"));
        // An unknown layer name is logged, and the object is still placed, on layer 0.
        Assert.Equal(0, bad.Transform.GetChild(0).SceneObject.Layer);
    }
}
