namespace Engine.RaylibBackend;

/// <summary>The windowed backend over Raylib.</summary>
public sealed class RaylibPlatform : IPlatformBackend
{
    public string Name => "raylib";
    public bool HasWindow => true;
    public int Width => 0;
    public int Height => 0;
    public float Dpi => 96;
    public bool CloseRequested => true;
    public bool Paused => false;
    public ITextMetrics TextMetrics => ApproximateTextMetrics.Instance;

    public void Open(BackendOptions options) => throw new PlatformUnavailableException("the windowed backend is not built yet");
    public void PollInput(InputSnapshot into) { }
    public void RegisterFont(string name, byte[] data) { }
    public void Present(FrameData frame) { }
    public void Dispose() { }
}
