namespace Engine.Rendering;

/// <summary>Which of the culled objects a draw keeps: by draw queue and by layer.</summary>
public readonly record struct ObjectFilter(QueueRange Queues, int LayerMask = -1)
{
    public static ObjectFilter All => new(QueueRange.All, -1);

    public bool Accepts(int queue, int layer) => Queues.Contains(queue) && (LayerMask & (1 << layer)) != 0;
}
