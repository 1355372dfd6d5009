using System.Numerics;

namespace Engine.Tests.Core;

public class TransformAndLayerTests : HeadlessTest
{
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]      // about Y: forward turns to the right
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]      // about X: up turns to forward
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]      // about Z: right turns to up
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]     // X first, then Y: up → forward → right
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]     // Z first, then Y: right → up, which Y keeps
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]     // Z first, then X: right → up → forward
    public void Euler_angles_apply_z_then_x_then_y(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var r = Vector3.Transform(new Vector3(vx, vy, vz), EulerAngles.ToRotation(ex, ey, ez));
        Assert.True(Vector3.Distance(new Vector3(rx, ry, rz), r) < 1e-5f, $"got {r}");
    }

    [Fact]
    public void Euler_angles_round_trip_including_the_poles()
    {
        var rng = new Random(3);
        var samples = Enumerable.Range(0, 500)
            .Select(_ => new Vector3(rng.NextSingle() * 178 - 89, rng.NextSingle() * 358 - 179, rng.NextSingle() * 358 - 179))
            .Concat(new[] { new Vector3(90, 30, 0), new Vector3(-90, -120, 0), Vector3.Zero, new Vector3(0, 180, 0) });
        foreach (var e in samples)
        {
            var q = EulerAngles.ToRotation(e);
            var back = EulerAngles.FromRotation(q);
            Assert.True(MathF.Abs(Quaternion.Dot(q, EulerAngles.ToRotation(back))) > 0.99999f, $"{e} came back as {back}");
            if (MathF.Abs(e.X) < 89) Assert.True(Vector3.Distance(e, back) < 0.05f || MathF.Abs(MathF.Abs(e.Y) - 180) < 0.01f, $"{e} came back as {back}");
        }
    }

    [Fact]
    public void Euler_properties_of_a_transform_under_a_turned_parent()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalEulerAngles = new Vector3(0, 45, 0);
        Assert.Equal(135, child.EulerAngles.Y, 3);
        child.EulerAngles = new Vector3(10, 0, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(EulerAngles.ToRotation(10, 0, 0), child.Rotation)) > 0.99999f);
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
        Assert.Equal("root,a,a1,a2,b,b1,c", Names(true));
        Assert.Equal("root,a,a1,a2,c", Names(false));
        root.SetActive(false);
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
        Assert.Equal("", layers.LayerToName(40));
        layers.SetName(31, "Top");
        Assert.Equal(31, layers.NameToLayer("Top"));
        Assert.Equal((1 << 31) | 1, layers.MaskOf("Top", "Default", "Nope"));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.SetName(32, "x"));
        layers.SetName(31, "");
        Assert.Equal(-1, layers.NameToLayer("Top"));
    }
}
