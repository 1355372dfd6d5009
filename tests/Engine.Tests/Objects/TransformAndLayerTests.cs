/*
 * Checks angles under a rotated parent, the order and filtering of a subtree walk, and the two-way
 * lookup between layer names and numbers. Each test builds its own objects or uses the layer table
 * of the running app.
 */
using System.Numerics;

namespace Engine.Tests;

public class TransformAndLayerTests : HeadlessTest
{
    [Fact]
    public void Euler_properties_of_a_transform_under_a_turned_parent()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalEulerAngles = new Vector3(0, 45, 0);
        // Both turns are about Y, so they add up: 90 + 45 = 135.
        Assert.Equal(135, child.EulerAngles.Y, 3);
        child.EulerAngles = new Vector3(10, 0, 0);
        // The absolute value is needed because a quaternion and its negation describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(EulerAngles.ToRotation(10, 0, 0), child.Rotation)) > 0.99999f);
        // The child has no world yaw now, so its local yaw must undo the parent's 90.
        Assert.Equal(-90, child.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Tree_lists_parents_first_and_skips_inactive_subtrees_on_request()
    {
        var root = new SceneObject("root");
        SceneObject Add(string n, SceneObject p)
        {
            var o = new SceneObject(n);
            o.Transform.SetParent(p.Transform, false);
            return o;
        }
        var a = Add("a", root);
        Add("a1", a);
        Add("a2", a);
        var b = Add("b", root);
        Add("b1", b);
        Add("c", root);
        b.SetActive(false);
        string Names(bool inactive) => string.Join(",", root.Transform.SelfAndDescendants(inactive).Select(t => t.SceneObject.Name));
        // The walk is depth first: a's children come before its sibling b.
        Assert.Equal("root,a,a1,a2,b,b1,c", Names(true));
        Assert.Equal("root,a,a1,a2,c", Names(false));
        root.SetActive(false);
        // An inactive starting object is filtered out as well, leaving an empty walk.
        Assert.Equal("", Names(false));
    }

    [Fact]
    public void Layer_names_are_looked_up_both_ways()
    {
        var layers = App.Layers;
        Assert.Equal(0, layers.NameToLayer("Default"));
        Assert.Equal("UI", layers.LayerToName(layers.NameToLayer("UI")));
        Assert.True(layers.NameToLayer("Water") > 0);
        Assert.Equal(-1, layers.NameToLayer("Nope"));
        Assert.Equal(-1, layers.NameToLayer(""));
        Assert.Equal(-1, layers.NameToLayer(null));
        // Reading a name out of range gives an empty string, whereas SetName below throws for 32,
        // one past the last layer.
        Assert.Equal("", layers.LayerToName(40));
        layers.SetName(31, "Top");
        Assert.Equal(31, layers.NameToLayer("Top"));
        // Top gives bit 31 and Default, layer 0, gives bit 0; the unknown name adds no bit.
        Assert.Equal((1 << 31) | 1, layers.MaskOf("Top", "Default", "Nope"));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.SetName(32, "x"));
        layers.SetName(31, "");
        // Giving a layer an empty name takes its old name out of the lookup.
        Assert.Equal(-1, layers.NameToLayer("Top"));
    }
}
