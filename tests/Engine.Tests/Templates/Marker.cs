using System.Numerics;

namespace Engine.Tests.Templates;

/// <summary>A component a template may name; it records its creation so tests see when the template goes live.</summary>
public sealed class Marker : Component
{
    public static int Created;
    public string label = "";
    public float radius;
    public int count;
    public ColorF tint;
    public Vector3 offset;
    public LogType kind;
    public bool flag;
    public string Caption { get; set; } = "";
    public readonly int fixedValue = 7;
    public SceneObject? target;

    protected override void OnCreate() => Created++;
}
