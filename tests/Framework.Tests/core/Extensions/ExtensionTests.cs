using System.Numerics;
using Engine;

namespace Framework.Tests.Core;

public class ExtensionTests : EngineTest
{
    interface IMark { }
    interface IOther { }
    sealed class MarkA : Component, IMark { }
    sealed class MarkB : Component, IMark { }
    sealed class Plain : Component { }

    /// <summary>root → [a → [a1], hidden (inactive) → [h1], skip → [s1]].</summary>
    (SceneObject root, SceneObject a, SceneObject a1, SceneObject hidden, SceneObject h1, SceneObject skip, SceneObject s1) Tree()
    {
        var root = new SceneObject("root");
        SceneObject Child(string name, SceneObject parent)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
            return o;
        }
        var a = Child("a", root);
        var a1 = Child("a1", a);
        var hidden = Child("hidden", root);
        var h1 = Child("h1", hidden);
        var skip = Child("skip", root);
        var s1 = Child("s1", skip);
        hidden.SetActive(false);
        return (root, a, a1, hidden, h1, skip, s1);
    }

    [Fact]
    public void Child_lists_differ_on_inactive_objects_and_on_the_root()
    {
        var t = Tree();
        Assert.Equal(new[] { t.a, t.hidden, t.skip }, t.root.getChilds());
        Assert.Empty(t.a1.getChilds());
        Assert.Equal(new[] { t.root, t.a, t.a1, t.skip, t.s1 }, t.root.Transform.getChilds().Select(x => x.SceneObject));
        Assert.Empty(t.h1.Transform.getChilds());
    }

    [Theory]
    [InlineData("", new[] { 5, 5, 5, 5, 5, 5, 5 })]
    [InlineData("skip", new[] { 5, 5, 5, 5, 5, 0, 5 })]
    [InlineData("hidden", new[] { 5, 5, 5, 0, 5, 5, 5 })]
    [InlineData("nobody", new[] { 5, 5, 5, 5, 5, 5, 5 })]
    public void Layer_reaches_every_descendant_except_the_excluded_name(string exclude, int[] expected)
    {
        var t = Tree();
        t.root.setLayer(5, exclude);
        Assert.Equal(expected, new[] { t.root, t.a, t.a1, t.hidden, t.h1, t.skip, t.s1 }.Select(o => o.Layer));
    }

    [Fact]
    public void Layer_by_name_uses_the_engine_table_and_unknown_names_change_nothing()
    {
        var t = Tree();
        t.root.setLayer("UI");
        int ui = App.Layers.NameToLayer("UI");
        Assert.True(ui > 0);
        Assert.All(new[] { t.root, t.hidden, t.h1, t.s1 }, o => Assert.Equal(ui, o.Layer));
        App.Layers.SetName(9, "Actors");
        t.a.setLayer("Actors");
        Assert.Equal((ui, 9, 9), (t.root.Layer, t.a.Layer, t.a1.Layer));

        t.root.setLayer("NoSuchLayer");
        Assert.Equal(ui, t.root.Layer);
        Assert.Contains(EngineErrors, e => e.Contains("NoSuchLayer"));

        SceneObject? none = null;
        none.setLayer(3);
        none.setLayer("UI");
    }

    [Fact]
    public void Interfaces_are_found_in_component_order()
    {
        var o = new SceneObject("o");
        o.AddComponent<Plain>();
        var b = o.AddComponent<MarkB>();
        var a = o.AddComponent<MarkA>();
        Assert.Same(b, o.GetInterface<IMark>());
        Assert.Equal(new IMark[] { b, a }, o.GetInterfaces<IMark>());
        Assert.Null(o.GetInterface<IOther>());
        Assert.Empty(o.GetInterfaces<IOther>());
        Assert.Empty(EngineErrors);
    }

    [Fact]
    public void A_class_in_place_of_an_interface_is_logged()
    {
        var o = new SceneObject("o");
        o.AddComponent<Plain>();
        Assert.Null(o.GetInterface<Plain>());
        Assert.Empty(o.GetInterfaces<Plain>());
        var expected = typeof(Plain) + ": is not an actual interface!";
        Assert.Equal(new[] { expected, expected }, EngineErrors);
    }

    [Fact]
    public void Components_added_once_and_removed_at_the_end_of_the_frame()
    {
        var o = new SceneObject("o");
        var first = o.GetOrAddComponent<MarkA>();
        Assert.Same(first, o.GetOrAddComponent<MarkA>());
        Assert.Single(o.Components);

        o.removeComponent<Plain>();
        o.removeComponent<MarkA>();
        Frames(1);
        Assert.False(first.IsAlive);
        Assert.Empty(o.Components);
        Assert.True(o.IsAlive);
    }

    [Theory]
    [InlineData("1,,x,4", ',', new[] { 1, 0, 0, 4 })]
    [InlineData("", ',', new[] { 0 })]
    [InlineData(null, ',', new[] { 0 })]
    [InlineData("-7|+8| 9 |2147483648", '|', new[] { -7, 8, 9, 0 })]
    [InlineData("12", ',', new[] { 12 })]
    [InlineData(",", ',', new[] { 0, 0 })]
    public void Split_to_integers(string? text, char sep, int[] expected) => Assert.Equal(expected, text.SplitToIntArray(sep));

    [Theory]
    [InlineData("1_2;3_4", "1,2|3,4", "1,2|3,4")]
    [InlineData("7", "7", "")]
    [InlineData("1_2", "1,2", "1,2")]
    [InlineData("", "0", "")]
    [InlineData(null, "0", "")]
    [InlineData("5;", "5|0", "5|0")]
    [InlineData("a_1;;2", "0,1|0|2", "0,1|0|2")]
    public void Split_to_rows(string? text, string rows, string rows2)
    {
        static string Show(int[][] r) => string.Join("|", r.Select(row => string.Join(",", row)));
        Assert.Equal(rows, Show(text.SplitTo2IntArray(';', '_')));
        Assert.Equal(rows2, Show(text.SplitTo2IntArray2(';', '_')));
    }

    [Theory]
    [InlineData("42", 42, 42L)]
    [InlineData("-2147483648", int.MinValue, -2147483648L)]
    [InlineData("9223372036854775807", 0, long.MaxValue)]
    [InlineData("1.5", 0, 0L)]
    [InlineData("abc", 0, 0L)]
    [InlineData("", 0, 0L)]
    [InlineData(null, 0, 0L)]
    public void Numbers_from_text(string? text, int i, long l)
    {
        Assert.Equal(i, text.IntValue());
        Assert.Equal(l, text.LongValue());
        Assert.Equal(string.IsNullOrEmpty(text), text.IsNullOrEmpty());
    }

    [Fact]
    public void Folders_are_created_with_their_parents()
    {
        var dir = Path.Combine(DataDir, "x", "y", "z");
        dir.CreateAsDirectory();
        Assert.True(Directory.Exists(dir));
        dir.CreateAsDirectory();                               // exists already: nothing happens
        var file = Path.Combine(DataDir, "p", "q", "f.txt");
        file.CreateAsDirectory(isFile: true);
        Assert.True(Directory.Exists(Path.Combine(DataDir, "p", "q")));
        Assert.False(File.Exists(file) || Directory.Exists(file));
    }

    [Fact]
    public void Sprites_cover_the_whole_texture()
    {
        var tex = new TextureAsset("pic", 64, 32);
        var centred = tex.toSprite();
        var corner = tex.toSprite(new Vector2(0, 1));
        Assert.Equal((new RectF(0, 0, 64, 32), new Vector2(0.5f, 0.5f), tex), (centred.Rect, centred.Pivot, centred.Texture));
        Assert.Equal((new RectF(0, 0, 64, 32), new Vector2(0, 1)), (corner.Rect, corner.Pivot));
    }

    [Theory]
    [InlineData(0, 5, 0, 3, -2, 4, 5)]
    [InlineData(1, 1, 1, 1, 100, 1, 0)]
    [InlineData(-1, 0, -1, 2, 0, 3, 5)]
    public void Horizontal_distance_ignores_height(float x1, float y1, float z1, float x2, float y2, float z2, float d)
    {
        var a = new Vector3(x1, y1, z1);
        Assert.Equal(d, a.DistanceXZ(new Vector3(x2, y2, z2)), 5);
        Assert.Equal(new Vector2(x1, z1), a.XZ());
    }
}
