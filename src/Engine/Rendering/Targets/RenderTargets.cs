namespace Engine.Rendering;

/// <summary>Every render target the engine holds, with the counts the frame diagnostics report.</summary>
internal static class RenderTargets
{
    static readonly List<RenderTarget> live = new();

    public static int Live => live.Count;
    public static long Allocations { get; private set; }

    public static void Register(RenderTarget t)
    {
        live.Add(t);
        Allocations++;
    }

    public static void Destroy(RenderTarget t)
    {
        if (!live.Remove(t)) return;
        t.MarkDestroyed();
        if (t.DeviceHandle != null) RenderPipeline.DeviceOrNull?.DestroyTarget(t);
        t.DeviceHandle = null;
    }

    /// <summary>Forgets every target, without asking the device (it is going too).</summary>
    public static void Reset()
    {
        foreach (var t in live)
        {
            t.MarkDestroyed();
            t.DeviceHandle = null;
        }
        live.Clear();
        Allocations = 0;
    }

    public static void DestroyAll()
    {
        foreach (var t in live.ToArray()) Destroy(t);
    }
}
