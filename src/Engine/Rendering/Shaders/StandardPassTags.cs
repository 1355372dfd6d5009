namespace Engine.Rendering;

/// <summary>
/// The pass tags the pipeline's own drawing picks: unlit and forward-lit passes are drawn by the opaque and
/// transparent steps, shadow casters into the main light's shadow map.
/// </summary>
public static class StandardPassTags
{
    public const string Unlit = "Unlit";
    public const string Forward = "Forward";
    public const string ForwardOnly = "ForwardOnly";
    public const string ShadowCaster = "ShadowCaster";

    /// <summary>What the opaque and transparent steps draw, in this order.</summary>
    public static readonly IReadOnlyList<string> Drawn = new[] { Unlit, Forward, ForwardOnly };
}
