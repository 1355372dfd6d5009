namespace Engine.Rendering;

/// <summary>
/// The pool of temporary render targets. <see cref="Get(TargetDescription, string)"/> hands out a free target of an equal description, or makes
/// one; <see cref="Release"/> gives it back. Targets left unused for <see cref="KeepUnusedFrames"/> frames are
/// destroyed, so a steady frame neither allocates nor grows the pool.
/// </summary>
public static class TemporaryTargets
{
    static readonly List<RenderTarget> free = new();
    static readonly List<RenderTarget> inUse = new();

    /// <summary>How many frames a free target waits before it is destroyed.</summary>
    public static int KeepUnusedFrames { get; set; } = 120;

    /// <summary>Targets handed out so far that came from the pool instead of a new allocation.</summary>
    public static long Reuses { get; private set; }

    /// <summary>Targets of the pool that are handed out now.</summary>
    public static int InUse => inUse.Count;

    /// <summary>Targets of the pool that wait to be reused.</summary>
    public static int Free => free.Count;

    public static RenderTarget Get(TargetDescription description, string name = "")
    {
        var d = description.Normalized;
        int frame = GameClock.FrameCount;
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var t = free[i];
            if (t.Description != d) continue;
            free.RemoveAt(i);
            inUse.Add(t);
            t.Name = name ?? "";
            t.MarkHandedOut(frame);
            Reuses++;
            return t;
        }
        var made = new RenderTarget(d, name ?? "", temporary: true);
        made.MarkHandedOut(frame);
        inUse.Add(made);
        return made;
    }

    public static RenderTarget Get(int width, int height, int depthBits = 0, TargetFormat format = TargetFormat.Rgba8,
        TargetFilter filter = TargetFilter.Bilinear, string name = "") =>
        Get(new TargetDescription(width, height, format, depthBits) { Filter = filter }, name);

    /// <summary>Gives a temporary target back; nothing for null, a persistent target or one already given back.</summary>
    public static void Release(RenderTarget? target)
    {
        if (target == null || !target.IsTemporary || !inUse.Remove(target)) return;
        target.MarkPooled();
        target.lastUsedFrame = GameClock.FrameCount;
        free.Add(target);
    }

    /// <summary>Destroys the free targets that waited too long.</summary>
    internal static void Trim(int frame)
    {
        for (int i = free.Count - 1; i >= 0; i--)
        {
            if (frame - free[i].lastUsedFrame <= KeepUnusedFrames) continue;
            var t = free[i];
            free.RemoveAt(i);
            RenderTargets.Destroy(t);
        }
    }

    internal static void Reset()
    {
        free.Clear();
        inUse.Clear();
        Reuses = 0;
        KeepUnusedFrames = 120;
    }
}
