namespace Engine.Tests;

/// <summary>Draws whatever the test gives it, once per GUI event.</summary>
public sealed class GuiProbe : Component
{
    public Action? Draw;
    protected override void OnGui() => Draw?.Invoke();
}
