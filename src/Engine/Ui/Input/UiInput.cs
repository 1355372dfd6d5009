using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Mouse and touch input for the UI, from <see cref="PointerInput"/> once per frame. A press and a release of the
/// left button (or a finger) over the same clickable node is a click; a press that then moves more than
/// <see cref="DragThreshold"/> pixels inside a list that can scroll drags the list instead, and clicks nothing. The
/// wheel scrolls the list under the mouse. Presses on a window of the debug GUI (drawn over the UI) are left to it.
/// </summary>
internal static class UiInput
{
    /// <summary>Window pixels a press may move and still be a click (inside a scrolling list).</summary>
    public const float DragThreshold = 8;

    /// <summary>UI units one notch of the wheel scrolls.</summary>
    public const float WheelStep = 40;

    struct Pointer
    {
        public int Id;
        public bool Active, Dragging;
        public UiNode? Clickable;
        public UiList? Scroller;
        public Vector2 Start, Last;
    }

    const int MaxTouches = 10;
    static Pointer mouse;
    static readonly Pointer[] touches = new Pointer[MaxTouches];

    public static void Update()
    {
        if (!UiRoot.Exists) return;
        var root = UiRoot.Instance;
        if (PointerInput.MousePresent)
        {
            var p = PointerInput.MouseWindowPosition;
            if (PointerInput.GetMouseButtonDown(0)) Begin(root, ref mouse, p);
            else if (PointerInput.GetMouseButton(0)) Move(root, ref mouse, p);
            if (PointerInput.GetMouseButtonUp(0)) End(root, ref mouse, p, cancel: false);
            var wheel = PointerInput.ScrollDelta.Y;
            if (wheel != 0 && !Gui.WindowAt(p) && UiHitTest.Scroller(root.HitTest(p)) is { } list) list.ScrollBy(-wheel * WheelStep);
        }
        for (int i = 0; i < PointerInput.TouchCount; i++)
        {
            var t = PointerInput.GetTouch(i);
            var p = new Vector2(t.Position.X, ScreenInfo.Height - t.Position.Y);
            int slot = Slot(t.Id, t.Stage == TouchStage.Began);
            if (slot < 0) continue;
            switch (t.Stage)
            {
                case TouchStage.Began:
                    touches[slot].Id = t.Id;
                    Begin(root, ref touches[slot], p);
                    break;
                case TouchStage.Moved or TouchStage.Stationary:
                    Move(root, ref touches[slot], p);
                    break;
                default:
                    End(root, ref touches[slot], p, cancel: t.Stage == TouchStage.Canceled);
                    break;
            }
        }
    }

    static int Slot(int id, bool began)
    {
        for (int i = 0; i < MaxTouches; i++)
            if (touches[i].Active && touches[i].Id == id) return i;
        if (!began) return -1;
        for (int i = 0; i < MaxTouches; i++)
            if (!touches[i].Active) return i;
        return -1;
    }

    static void Begin(UiRoot root, ref Pointer ptr, Vector2 p)
    {
        Release(ref ptr);
        if (Gui.WindowAt(p)) return;
        var hit = root.HitTest(p);
        ptr.Active = true;
        ptr.Dragging = false;
        ptr.Start = ptr.Last = p;
        ptr.Clickable = UiHitTest.Clickable(hit);
        ptr.Scroller = UiHitTest.Scroller(hit);
        if (ptr.Clickable is UiButton b) b.IsDown = true;
    }

    static void Move(UiRoot root, ref Pointer ptr, Vector2 p)
    {
        if (!ptr.Active) return;
        if (ptr.Scroller is { IsDisposed: false } list && (ptr.Dragging || Vector2.Distance(p, ptr.Start) > DragThreshold))
        {
            ptr.Dragging = true;
            float scale = list.TransformToScreen().ScaleY;
            if (scale > 0) list.ScrollBy(-(p.Y - ptr.Last.Y) / scale);
        }
        ptr.Last = p;
        if (ptr.Clickable is UiButton b) b.IsDown = !ptr.Dragging && UiHitTest.Clickable(root.HitTest(p)) == b;
    }

    static void End(UiRoot root, ref Pointer ptr, Vector2 p, bool cancel)
    {
        if (!ptr.Active) return;
        var target = ptr.Clickable;
        bool click = !cancel && !ptr.Dragging && target != null && UiHitTest.Clickable(root.HitTest(p)) == target;
        Release(ref ptr);
        if (click) Click(target!);
    }

    static void Release(ref Pointer ptr)
    {
        if (ptr.Clickable is UiButton b) b.IsDown = false;
        ptr.Active = false;
        ptr.Dragging = false;
        ptr.Clickable = null;
        ptr.Scroller = null;
    }

    static void Click(UiNode target)
    {
        if (target.OnClick is { } action) Component.Guard(action);
    }

    public static UiPressResult Press(UiRoot root, string path)
    {
        root.Refresh();
        var node = root.Find(path);
        if (node == null) return UiPressResult.NotFound;
        if (!node.VisibleInTree || !root.Visible) return UiPressResult.Hidden;
        var target = UiHitTest.Clickable(node);
        if (target == null) return UiPressResult.NoAction;
        var r = node.VisibleScreenRect.Intersect(root.StageRect);
        if (r.Width <= 0 || r.Height <= 0) return UiPressResult.Hidden;
        if (UiHitTest.Clickable(root.HitTest(r.Center)) != target) return UiPressResult.Covered;
        Click(target);
        return UiPressResult.Pressed;
    }

    public static void Reset()
    {
        mouse = default;
        Array.Clear(touches);
    }
}
