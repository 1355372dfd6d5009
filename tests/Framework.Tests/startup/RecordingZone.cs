using Base;
using Base.StartUp;

namespace Framework.Tests.Startup;

sealed class RecordingZone : IBigZoneSelectUI
{
    public int Shown, Disposed;
    public string? Current;

    public void Show(JSONNode? tipsInfo, JSONArray array, Action<string, int>? confiromCallback, Action? cancelCallback, string defaultLanguage, string tipsConfirom, bool isCanReOpen)
    {
        Shown++;
        Current = defaultLanguage;
    }

    public void Dispose() => Disposed++;
}
