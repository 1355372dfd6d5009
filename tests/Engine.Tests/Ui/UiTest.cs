using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>Base of the UI toolkit's tests: a headless engine, the root, and pointer input as a player gives it.</summary>
public abstract class UiTest : HeadlessTest
{
    protected static UiRoot Root => UiRoot.Instance;

    /// <summary>Resizes the headless screen; the root follows on the next frame.</summary>
    protected void Screen(int width, int height)
    {
        Backend.Resize(width, height);
        Frames(1);
    }

    /// <summary>A press and a release of the left button at a window point, one frame each.</summary>
    protected void Click(Vector2 at) => Drag(at, at);

    /// <summary>Presses at one point, moves to another in a few frames and releases there.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 1)
    {
        Backend.SetMouse(from, true);
        Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            Backend.SetMouse(Vector2.Lerp(from, to, i / (float)steps), true);
            Frames(1);
        }
        Backend.SetMouse(to, false);
        Frames(1);
    }

    protected static UiShape Box(string name, float x, float y, float w, float h, ColorF? color = null)
    {
        var s = new UiShape(name) { FillColor = color ?? ColorF.White };
        s.SetPosition(x, y);
        s.SetSize(w, h);
        return s;
    }

    protected static UiButton Button(string name, float x, float y, float w, float h, Action onClick)
    {
        var b = new UiButton(name) { OnClick = onClick, Title = name };
        b.SetPosition(x, y);
        b.SetSize(w, h);
        return b;
    }

    /// <summary>A window laid out at a 1280×720 design, then sized to the root and tied to it, as the start-up's windows are.</summary>
    protected static UiComponent Window(string name, int sortingOrder, params UiNode[] children)
    {
        var w = new UiComponent(name) { SortingOrder = sortingOrder };
        w.SetSize(1280, 720);
        foreach (var c in children) w.AddChild(c);
        w.MakeFullScreen();
        w.Relation = UiRelation.Size;
        return Root.AddChild(w);
    }

    /// <summary>What the last frame drew for the UI.</summary>
    protected IReadOnlyList<DrawCommand> UiDrawn => Backend.LastFrame!.Ui.Commands;
}
