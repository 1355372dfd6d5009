using Base.StartUp;

namespace Framework.Tests.Startup;

public sealed class RecordingLoading : ILoadingUI
{
    public readonly List<string> Tips = new();
    public readonly List<float> Progress = new();
    public int Disposed;

    public void Dispose() => Disposed++;

    public void SetProgress(float progress) => Progress.Add(progress);

    public void Tip(string tip) => Tips.Add(tip);
}
