namespace Engine.Ui;

/// <summary>
/// A vertical list: <see cref="NumItems"/> items made from one component of a UI package, stacked from the top
/// with <see cref="LineGap"/> between them, filled in by <see cref="ItemRenderer"/>. Items outside the list are
/// cut off; when they are taller together than the list, it scrolls by the mouse wheel and by dragging (a drag
/// is no click), and by <see cref="ScrollY"/>.
/// </summary>
public sealed class UiList : UiComponent
{
    float scrollY, lineGap;

    public UiList(string name = "") : base(name)
    {
        ClipChildren = true;
        // The list's empty part belongs to it: a press there scrolls and passes to nothing beneath.
        Opaque = true;
    }

    public override UiNodeKind Kind => UiNodeKind.List;

    /// <summary>The component items are made from: "Package/Component", or a component of the list's own package.</summary>
    public string ItemComponent { get; set; } = "";

    /// <summary>The package the list came from, for item components named without their package.</summary>
    public UiPackage? Package { get; set; }

    /// <summary>Fills item <c>index</c> in; runs for every item whenever <see cref="NumItems"/> is set.</summary>
    public Action<int, UiComponent>? ItemRenderer { get; set; }

    public float LineGap
    {
        get => lineGap;
        set
        {
            lineGap = float.IsFinite(value) ? value : 0;
            LayoutItems();
        }
    }

    /// <summary>
    /// The number of items. Setting it keeps the first items, makes or removes the rest, and runs the item renderer
    /// for every item (each in a guard), so setting the same number again renders the list anew.
    /// </summary>
    public int NumItems
    {
        get => NumChildren;
        set
        {
            value = Math.Max(0, value);
            while (NumChildren > value) GetChildAt(NumChildren - 1).Dispose();
            while (NumChildren < value)
            {
                var item = MakeItem();
                if (item == null) break;
                AddChild(item);
            }
            for (int i = 0; i < NumChildren; i++)
            {
                if (ItemRenderer == null) break;
                int index = i;
                var item = (UiComponent)GetChildAt(i);
                Component.Guard(() => ItemRenderer?.Invoke(index, item));
            }
            LayoutItems();
        }
    }

    UiComponent? MakeItem()
    {
        var item = UiPackage.CreateFromReference(ItemComponent, Package);
        if (item == null) EngineLog.Error($"UI list {Name}: no item component \"{ItemComponent}\"");
        return item;
    }

    /// <summary>How far the items are scrolled up, 0..<see cref="MaxScrollY"/>.</summary>
    public float ScrollY
    {
        get => scrollY;
        set
        {
            scrollY = Math.Clamp(float.IsFinite(value) ? value : 0, 0, MaxScrollY);
            LayoutItems();
        }
    }

    /// <summary>The items' height together, gaps included.</summary>
    public float ContentHeight
    {
        get
        {
            float h = 0;
            for (int i = 0; i < NumChildren; i++) h += GetChildAt(i).Height + (i > 0 ? lineGap : 0);
            return h;
        }
    }

    public float MaxScrollY => MathF.Max(0, ContentHeight - Height);

    public void ScrollBy(float dy) => ScrollY = scrollY + dy;

    /// <summary>Scrolls as little as makes item <paramref name="index"/> wholly visible.</summary>
    public void ScrollToView(int index)
    {
        if ((uint)index >= (uint)NumChildren) return;
        float top = 0;
        for (int i = 0; i < index; i++) top += GetChildAt(i).Height + lineGap;
        float bottom = top + GetChildAt(index).Height;
        if (top < scrollY) ScrollY = top;
        else if (bottom > scrollY + Height) ScrollY = bottom - Height;
    }

    /// <summary>Stacks the items again (after an item changed its height).</summary>
    public void LayoutItems()
    {
        scrollY = Math.Clamp(scrollY, 0, MaxScrollY);
        float y = -scrollY;
        for (int i = 0; i < NumChildren; i++)
        {
            var c = GetChildAt(i);
            c.SetPosition(0, y);
            y += c.Height + lineGap;
        }
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        base.OnSizeChanged(dw, dh);
        LayoutItems();
    }
}
