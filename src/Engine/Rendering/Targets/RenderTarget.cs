namespace Engine.Rendering;

/// <summary>
/// A picture the GPU draws into: a colour image and, when its description asks, a depth buffer that can be sampled
/// through <see cref="DepthTexture"/>. Made with <c>new</c> it lives until <see cref="Release"/>; temporary targets come
/// from <see cref="TemporaryTargets"/> and go back there. Every (re)use of a pooled target changes its
/// <see cref="Generation"/>, so a texture binding made before a release samples black afterwards.
/// </summary>
public sealed class RenderTarget : ITexture
{
    /// <summary>A target that lives until released.</summary>
    public RenderTarget(TargetDescription description, string name = "")
        : this(description, name, temporary: false)
    {
    }

    internal RenderTarget(TargetDescription description, string name, bool temporary)
    {
        Description = description.Normalized;
        Name = name ?? "";
        IsTemporary = temporary;
        DepthTexture = new RenderTargetDepth(this);
        RenderTargets.Register(this);
    }

    public string Name { get; set; }
    public TargetDescription Description { get; }
    public int Width => Description.Width;
    public int Height => Description.Height;
    public TargetFormat Format => Description.Format;
    public bool HasDepth => Description.DepthBits > 0;
    public bool IsTemporary { get; }

    /// <summary>False once released (a temporary one also while it waits in the pool).</summary>
    public bool IsAlive => alive && !pooled;

    /// <summary>Changes whenever the target is handed out or given back.</summary>
    public int Generation { get; private set; }

    /// <summary>The depth buffer as a texture; black when the target has none.</summary>
    public ITexture DepthTexture { get; }

    /// <summary>The device's objects for this target; made on first use.</summary>
    internal object? DeviceHandle { get; set; }

    internal bool alive = true, pooled;
    internal int lastUsedFrame;

    /// <summary>Destroys a target made with <c>new</c> at once; a temporary one goes back to its pool.</summary>
    public void Release()
    {
        if (IsTemporary)
        {
            TemporaryTargets.Release(this);
            return;
        }
        if (!alive) return;
        alive = false;
        Generation++;
        RenderTargets.Destroy(this);
    }

    internal void MarkHandedOut(int frame)
    {
        pooled = false;
        Generation++;
        lastUsedFrame = frame;
    }

    internal void MarkPooled()
    {
        pooled = true;
        Generation++;
    }

    internal void MarkDestroyed()
    {
        alive = false;
        Generation++;
    }

    public override string ToString() => $"RenderTarget({Name} {Width}x{Height} {Format}{(HasDepth ? " +depth" : "")})";
}
