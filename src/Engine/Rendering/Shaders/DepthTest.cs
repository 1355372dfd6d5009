namespace Engine.Rendering;

/// <summary>The depth comparison of a pass: nearer or equal passes, or everything passes (which also writes no depth).</summary>
public enum DepthTest : byte
{
    LessEqual,
    Always,
}
