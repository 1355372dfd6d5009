namespace Engine.Ui;

/// <summary>
/// A node with children: what a UI package's components become, and the base of buttons, progress bars, lists
/// and the root. Children are found by name, or by a path of names separated by "/" ("bgpanel/title").
/// </summary>
public class UiComponent : UiNode
{
    readonly List<UiNode> children = new();
    int addCounter;

    public UiComponent(string name = "") : base(name) { }

    public override UiNodeKind Kind => UiNodeKind.Component;

    /// <summary>The children in drawing order (by sorting order, then the order they were added).</summary>
    public IReadOnlyList<UiNode> Children => children;

    public int NumChildren => children.Count;

    /// <summary>Children outside this node's rectangle are cut off, and take no clicks there.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>The component's own rectangle takes clicks, not only its children (so does a component with a click action).</summary>
    public bool Opaque { get; set; }

    /// <summary>Adds (or moves) a node as the last child of its sorting order.</summary>
    public T AddChild<T>(T child) where T : UiNode => AddChildAt(child, children.Count);

    /// <summary>Adds (or moves) a node at an index; sorting orders still decide the drawing order among unequal ones.</summary>
    public T AddChildAt<T>(T child, int index) where T : UiNode
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.IsDisposed) throw new InvalidOperationException($"{child} is disposed");
        for (UiNode? p = this; p != null; p = p.Parent)
            if (ReferenceEquals(p, child)) throw new InvalidOperationException($"{child} cannot be added under itself");
        if (child.Parent != null) child.Parent.RemoveChildInternal(child);
        index = Math.Clamp(index, 0, children.Count);
        children.Insert(index, child);
        child.Parent = this;
        RenumberFrom(index);
        SortChildren();
        return child;
    }

    public void RemoveChild(UiNode child)
    {
        if (child?.Parent != this) return;
        RemoveChildInternal(child);
    }

    void RemoveChildInternal(UiNode child)
    {
        children.Remove(child);
        child.Parent = null;
    }

    public void RemoveChildren()
    {
        foreach (var c in children) c.Parent = null;
        children.Clear();
    }

    public UiNode GetChildAt(int index) => children[index];

    /// <summary>The first child of that name, or null.</summary>
    public UiNode? GetChild(string name)
    {
        foreach (var c in children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>The node at a path of child names separated by "/", or null when any step is missing.</summary>
    public UiNode? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        UiNode? n = this;
        foreach (var part in path.Split('/'))
        {
            if (n is not UiComponent c) return null;
            n = c.GetChild(part);
            if (n == null) return null;
        }
        return n;
    }

    public T? Find<T>(string path) where T : UiNode => Find(path) as T;

    /// <summary>Whether <paramref name="node"/> lies somewhere under this one.</summary>
    public bool IsAncestorOf(UiNode node)
    {
        for (var p = node.Parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, this)) return true;
        return false;
    }

    internal void SortChildren()
    {
        // Stable by (sorting order, order added): insertion sort, as children come nearly sorted.
        for (int i = 1; i < children.Count; i++)
        {
            var c = children[i];
            int j = i - 1;
            while (j >= 0 && Before(c, children[j]))
            {
                children[j + 1] = children[j];
                j--;
            }
            children[j + 1] = c;
        }
    }

    static bool Before(UiNode a, UiNode b) => a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.addOrder < b.addOrder);

    void RenumberFrom(int index)
    {
        // The order of adding decides among equal sorting orders. An append comes last; an insert takes its place
        // in the list as it stands, so every child is numbered by its position again.
        if (index == children.Count - 1)
        {
            children[index].addOrder = ++addCounter;
            return;
        }
        for (int i = 0; i < children.Count; i++) children[i].addOrder = i;
        addCounter = children.Count;
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        foreach (var c in children) Follow(c, dw, dh);
    }

    static void Follow(UiNode c, float dw, float dh)
    {
        var r = c.Relation;
        if (r == UiRelation.None) return;
        float nx = c.X, ny = c.Y, nw = c.Width, nh = c.Height;
        if ((r & UiRelation.Width) != 0) nw += dw;
        else if ((r & UiRelation.Right) != 0) nx += dw;
        else if ((r & UiRelation.CenterX) != 0) nx += dw / 2;
        if ((r & UiRelation.Height) != 0) nh += dh;
        else if ((r & UiRelation.Bottom) != 0) ny += dh;
        else if ((r & UiRelation.MiddleY) != 0) ny += dh / 2;
        c.SetPosition(nx, ny);
        c.SetSize(nw, nh);
    }

    protected override void OnDisposed()
    {
        var all = children.ToArray();
        children.Clear();
        foreach (var c in all)
        {
            c.Parent = null;
            c.Dispose();
        }
    }
}
