using System.Collections.Concurrent;
using System.Numerics;

namespace Engine;

/// <summary>
/// Makes the engine's per-frame collections ready to run before an engine is created, from any thread: they hold the
/// engine's own value types (touches, draw commands, GUI events, clip rectangles, queued log lines and messages),
/// and the base library's generic code over value types cannot be compiled ahead of time, so its first use compiles
/// it at run time. A host that calls this on another core while it prepares the engine's inputs takes that off the
/// start. It works on throwaway instances only and touches no engine state.
/// </summary>
public static class EngineWarmup
{
    public static void Run()
    {
        var touches = new List<TouchPoint> { new(1, Vector2.One, Vector2.Zero, TouchStage.Began) };
        long sum = touches.Count + touches[0].Id;
        foreach (var t in touches) sum += t.Id;
        touches.Clear();

        var last = new Dictionary<int, Vector2> { [1] = Vector2.One };
        if (last.TryGetValue(1, out var v)) sum += (long)v.X;
        sum += last.Keys.Count;
        last.Remove(1);
        last.Clear();

        var seen = new HashSet<int> { 1 };
        sum += seen.Contains(1) ? 1 : 0;
        foreach (var k in seen) sum += k;
        seen.Clear();

        var raw = new List<(int id, Vector2 position)> { (1, Vector2.One) };
        var copy = new List<(int id, Vector2 position)>();
        copy.AddRange(raw);
        foreach (var (id, _) in copy) sum += id;
        copy.Clear();

        var commands = new List<DrawCommand>();
        sum += commands.Count;
        commands.Clear();

        var offsets = new Stack<Vector2>();
        offsets.Push(Vector2.One);
        sum += (long)offsets.Peek().X + offsets.Count;
        offsets.Pop();
        offsets.Clear();
        var clips = new Stack<(RectF prev, bool drawn)>();
        clips.Push((default, true));
        sum += clips.Count;
        clips.Pop();
        clips.Clear();

        var events = new List<(GuiEventType type, Vector2 pos, Vector2 delta, int button)> { (GuiEventType.Repaint, Vector2.One, Vector2.Zero, 0) };
        foreach (var e in events) sum += e.button;
        events.Clear();

        var logLines = new ConcurrentQueue<(string text, string stack, LogType type)>();
        logLines.Enqueue(("", "", LogType.Log));
        while (logLines.TryDequeue(out var line)) sum += line.text.Length;
        sum += logLines.Count;
        logLines.Clear();
        var messages = new ConcurrentQueue<(string obj, string method, string message)>();
        messages.Enqueue(("", "", ""));
        while (messages.TryDequeue(out var m)) sum += m.obj.Length;
        sum += messages.Count;
        messages.Clear();

        GC.KeepAlive(sum);
    }
}
