using Base;
using Base.StartUp;

namespace Framework.Tests.Startup;

sealed class RecordingLanguage : ILangaugeSelectUI
{
    public int Shown, Disposed;
    public string? Default;
    public Action<string>? Answer;

    public void Show(JSONArray array, Action<string> callback, string defaultLanguage)
    {
        Shown++;
        Default = defaultLanguage;
        Answer = callback;
    }

    public void Dispose() => Disposed++;
}
