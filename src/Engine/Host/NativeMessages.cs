using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Messages from native code (the host platform, an SDK) to a named scene object's method. They can be posted
/// from any thread and are delivered on the main thread at the start of the next frame.
/// </summary>
public static class NativeMessages
{
    static readonly ConcurrentQueue<(string obj, string method, string message)> queue = new();

    public static void Post(string objectName, string method, string message) =>
        queue.Enqueue((objectName ?? "", method ?? "", message ?? ""));

    public static int PendingCount => queue.Count;

    internal static void Deliver()
    {
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var m))
        {
            var target = SceneObject.Find(m.obj);
            if (target == null)
            {
                EngineLog.Warning($"native message {m.method} for missing object \"{m.obj}\" dropped");
                continue;
            }
            target.SendMessage(m.method, m.message);
        }
    }

    internal static void Reset() => queue.Clear();
}
