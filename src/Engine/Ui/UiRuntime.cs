namespace Engine.Ui;

/// <summary>
/// The toolkit's place in the frame loop: after the late update, input reaches the UI and its tweens move;
/// after the 3D frame, the tree is written into the frame's UI draw list (shown over the 2D scene list and under
/// the GUI). A new engine starts with no root, packages, fonts or tweens.
/// </summary>
internal static class UiRuntime
{
    public static void ResetForNewEngine()
    {
        UiRoot.Reset();
        UiTweens.Reset();
        UiInput.Reset();
        UiPackage.Reset();
        UiFonts.Reset();
    }

    /// <summary>Input and tweens; an exception goes to the engine log (actions run in guards of their own).</summary>
    public static void Update()
    {
        if (!UiRoot.Exists) return;
        try
        {
            UiRoot.Instance.Refresh();
            UiInput.Update();
            UiTweens.Update(GameClock.UnscaledDeltaTime);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    public static void Draw(DrawList list, ITextMetrics metrics)
    {
        if (!UiRoot.Exists) return;
        try
        {
            var root = UiRoot.Instance;
            root.Refresh();
            UiPainter.Paint(root, list, metrics);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
