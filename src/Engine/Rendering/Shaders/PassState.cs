namespace Engine.Rendering;

/// <summary>The fixed-function state a shader pass draws with.</summary>
public readonly record struct PassState
{
    public PassState() { }

    public bool Blend { get; init; }
    public BlendFactor Src { get; init; } = BlendFactor.One;
    public BlendFactor Dst { get; init; } = BlendFactor.Zero;
    public CullMode Cull { get; init; } = CullMode.Back;
    public DepthTest ZTest { get; init; } = DepthTest.LessEqual;
    public bool ZWrite { get; init; } = true;

    /// <summary>Opaque drawing: no blending, back faces culled, depth tested and written.</summary>
    public static PassState Opaque => new();

    /// <summary>Full-screen copies: no blending, no culling, no depth.</summary>
    public static PassState FullScreen => new() { Cull = CullMode.Off, ZTest = DepthTest.Always, ZWrite = false };

    /// <summary>The same state with front and back culling swapped (for mirrored views).</summary>
    public PassState WithInvertedCulling() => this with
    {
        Cull = Cull switch { CullMode.Back => CullMode.Front, CullMode.Front => CullMode.Back, _ => CullMode.Off },
    };
}
