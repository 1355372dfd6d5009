namespace Engine.Rendering;

/// <summary>
/// Names a render target in a command list: the camera's colour or depth target, a temporary target taken by
/// property id (<see cref="CommandList.GetTemporary(int, TargetDescription)"/>), or a target object. Resolved when the
/// list runs, so one list works for every camera.
/// </summary>
public readonly record struct TargetId
{
    enum Kind : byte { None, CameraColor, CameraDepth, Temporary, Object }

    readonly Kind kind;
    readonly int id;
    readonly RenderTarget? target;

    TargetId(Kind kind, int id, RenderTarget? target)
    {
        this.kind = kind;
        this.id = id;
        this.target = target;
    }

    public static TargetId None => default;

    /// <summary>The colour target of the camera being rendered.</summary>
    public static TargetId CameraColor => new(Kind.CameraColor, 0, null);

    /// <summary>The depth buffer of the camera being rendered.</summary>
    public static TargetId CameraDepth => new(Kind.CameraDepth, 0, null);

    /// <summary>The temporary target taken under a property id.</summary>
    public static TargetId Temporary(int propertyId) => new(Kind.Temporary, propertyId, null);

    /// <summary>The temporary target taken under a property name.</summary>
    public static TargetId Temporary(string propertyName) => Temporary(PropertyIds.Of(propertyName));

    public static TargetId Of(RenderTarget target) => new(Kind.Object, 0, target ?? throw new ArgumentNullException(nameof(target)));

    public static implicit operator TargetId(RenderTarget target) => Of(target);

    public bool IsNone => kind == Kind.None;
    public bool IsCameraColor => kind == Kind.CameraColor;
    public bool IsCameraDepth => kind == Kind.CameraDepth;
    public bool IsTemporary => kind == Kind.Temporary;

    /// <summary>The property id of a temporary target; 0 otherwise.</summary>
    public int PropertyId => kind == Kind.Temporary ? id : 0;

    /// <summary>The target object this names directly, if it does.</summary>
    public RenderTarget? Target => target;

    public override string ToString() => kind switch
    {
        Kind.CameraColor => "camera colour",
        Kind.CameraDepth => "camera depth",
        Kind.Temporary => "temporary " + PropertyIds.NameOf(id),
        Kind.Object => target!.ToString(),
        _ => "none",
    };
}
