using Base.StartUp;

namespace Framework.Tests.Startup;

/// <summary>A popup view that records what it was asked to show.</summary>
public sealed class RecordingPopup : IPopupUI
{
    public readonly List<(string tip, Action? yes, Action? no)> Shown = new();
    public int Disposed;

    public (string tip, Action? yes, Action? no) Last => Shown[^1];

    public void ShowTip(string tip, Action? yesCallback, Action? noCallback) => Shown.Add((tip, yesCallback, noCallback));

    public void SetButtonStr(string title, string yesStr, string noStr) { }

    public void Dispose() => Disposed++;
}
