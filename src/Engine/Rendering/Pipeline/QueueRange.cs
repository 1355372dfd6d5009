namespace Engine.Rendering;

/// <summary>Draw queues from <see cref="Min"/> to <see cref="Max"/>, both included.</summary>
public readonly record struct QueueRange(int Min, int Max)
{
    public static QueueRange All => new(0, 5000);
    public static QueueRange Opaque => new(0, 2500);
    public static QueueRange Transparent => new(2501, 5000);

    public bool Contains(int queue) => queue >= Min && queue <= Max;
}
