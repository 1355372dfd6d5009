/*
 * Checks the geometry side of drawing: triangle winding of the built-in shapes, world bounds, and
 * who owns a material. The winding test works on mesh data alone, without rendering, by projecting
 * each triangle into a view placed in front of it. The other two tests build cubes through the
 * base class and read back their state.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The simple meshes face outwards and their bounds follow the object.</summary>
public sealed class MeshTests : RenderTest
{
    [Theory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Plane)]
    [InlineData(PrimitiveShape.Quad)]
    public void Every_triangle_winds_counter_clockwise_when_seen_from_its_front(PrimitiveShape shape)
    {
        var m = PrimitiveMeshes.Get(shape);
        Assert.True(m.Indices.Length >= 6);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var (a, b, c) = (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
            // The normal of the triangle's first vertex stands for its front side, also on the
            // sphere, where the three normals may differ.
            var n = m.Normals![m.Indices[t]];
            // Seen from the front: a camera on the normal's side looking back along it.
            var eye = (a + b + c) / 3 + n * 3;
            var view = ProjectionMatrices.View(eye, SceneTransform.LookRotation(-n, Vector3.UnitY));
            var (sa, sb, sc) = (Vector3.Transform(a, view), Vector3.Transform(b, view), Vector3.Transform(c, view));
            // This is twice the signed area in view space, positive for counter-clockwise order.
            // Corners (0,0), (1,0), (0,1) give 1, and swapping the last two gives -1. A triangle
            // with no area fails too.
            float area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sc.X - sa.X) * (sb.Y - sa.Y);
            Assert.True(area > 0, $"{shape} triangle {t / 3} winds clockwise");
        }
    }

    [Fact]
    public void World_bounds_follow_the_transform_and_an_override_wins()
    {
        var d = Cube(new Vector3(10, 0, 0));
        d.Transform.LocalScale = new Vector3(2, 4, 1);
        Assert.Equal(new AxisBox(new Vector3(10, 0, 0), new Vector3(2, 4, 1)), d.WorldBounds);
        d.BoundsOverride = new AxisBox(Vector3.Zero, new Vector3(2000));
        Assert.Equal(2000, d.WorldBounds.Size.X);
    }

    [Fact]
    public void An_instance_material_is_a_copy_that_only_its_drawer_uses()
    {
        var shared = new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.Lit));
        shared.SetFloat("_Cut", 1);
        var a = Cube(Vector3.Zero, material: shared);
        var b = Cube(Vector3.One, material: shared);
        // The first call makes the copy and puts it in the drawer's Material; later calls return
        // that same copy.
        var inst = a.GetInstanceMaterial()!;
        inst.SetFloat("_Cut", 5);
        Assert.Same(inst, a.GetInstanceMaterial());
        Assert.Same(inst, a.Material);
        Assert.Same(shared, b.Material);
        Assert.Equal(1, shared.GetFloat("_Cut"));
        // The cube was given a single material, so index 3 yields null rather than a new copy.
        Assert.Null(a.GetInstanceMaterial(3));

        // The copy goes with its drawer; the shared material stays for the others.
        SceneObject.DestroyImmediate(a.SceneObject);
        Assert.False(inst.IsAlive);
        Assert.True(shared.IsAlive);
    }
}
