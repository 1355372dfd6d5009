/*
 * Checks scene object behaviour on small trees built by each test: copying a tree with its
 * component references, changing parents, finding objects by name or path, and sending messages.
 * The Link component exists for the copy test, where its fields hold references inside and outside
 * the copied tree and its list records each creation.
 */
using System.Numerics;

namespace Engine.Tests;

public class ObjectTests : HeadlessTest
{
    sealed class Link : Component
    {
        public SceneObject? Target;
        public Link? Peer;
        public int Value;
        public readonly List<string> Created = new();
        /// <summary>
        /// AddComponent runs this before the test can set Target, so the original records "none".
        /// The copy starts with that entry and adds "child", which shows its references were
        /// already in place when creation ran.
        /// </summary>
        protected override void OnCreate() => Created.Add(Target?.Name ?? "none");
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_at_the_copies()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var a = root.AddComponent<Link>();
        var b = child.AddComponent<Link>();
        a.Target = child;
        a.Peer = b;
        a.Value = 42;
        // This target lies outside the tree being copied, so the copy must keep pointing at the
        // same object and not at a duplicate.
        b.Target = outside;

        var copy = SceneObject.Instantiate(root);
        var ca = copy.GetComponent<Link>()!;
        var cchild = copy.Transform.GetChild(0).SceneObject;
        var cb = cchild.GetComponent<Link>()!;
        Assert.NotSame(root, copy);
        Assert.Same(cchild, ca.Target);
        Assert.Same(cb, ca.Peer);
        Assert.Same(outside, cb.Target);
        Assert.Equal(42, ca.Value);
        Assert.Equal(new Vector3(1, 2, 3), cchild.Transform.LocalPosition);
        Assert.Equal(new[] { "child" }, ca.Created.Skip(1)); // the copy's creation ran once, on the copied list
    }

    [Fact]
    public void Reparenting_keeps_world_or_local_values()
    {
        var p = new SceneObject("p");
        p.Transform.LocalPosition = new Vector3(10, 0, 0);
        p.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c");
        c.Transform.LocalPosition = new Vector3(0, 0, 5);
        c.Transform.SetParent(p.Transform, keepWorld: true);
        AssertNear(new Vector3(0, 0, 5), c.Transform.Position);
        // World scale stays 1 under a parent scaled by 2, so the local scale becomes 1 / 2 = 0.5.
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), c.Transform.LocalScale);

        var d = new SceneObject("d");
        d.Transform.LocalPosition = new Vector3(0, 0, 1);
        d.Transform.SetParent(p.Transform, keepWorld: false);
        AssertNear(new Vector3(12, 0, 0), d.Transform.Position); // (0,0,1) scaled by 2, turned 90° about y, moved by 10
        // d is already a child of p, so this would close a loop in the hierarchy and must throw.
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(d.Transform));
    }

    [Fact]
    public void Find_and_send_message()
    {
        var root = new SceneObject("ui");
        var child = new SceneObject("panel");
        child.Transform.SetParent(root.Transform);
        Assert.Same(child, SceneObject.Find("panel"));
        Assert.Same(child, SceneObject.Find("ui/panel"));
        child.SetActive(false);
        // Find passes over inactive objects, so the name that matched a moment ago now gives null.
        Assert.Null(SceneObject.Find("panel"));
        root.SendMessage("NoSuchMethod", "x");
        // A message without a matching method is reported as an error in the log; the call itself
        // does not throw.
        Assert.Contains(Errors, e => e.Contains("NoSuchMethod"));
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
