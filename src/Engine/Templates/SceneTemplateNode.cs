using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// One object of a scene template as decoded from its payload (docs/scene-template-format.md): plain data, so a
/// template can be decoded on a loader thread and built into scene objects later, on the main thread.
/// </summary>
public sealed class SceneTemplateNode
{
    public string Name { get; init; } = "";
    public string Tag { get; init; } = "";
    public bool Active { get; init; } = true;
    public int Layer { get; init; }
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    public IReadOnlyList<TemplateComponent> Components { get; init; } = Array.Empty<TemplateComponent>();
    public IReadOnlyList<SceneTemplateNode> Children { get; init; } = Array.Empty<SceneTemplateNode>();
}

/// <summary>A component of a template object: its registered type name and the values of its fields, in order.</summary>
public sealed record TemplateComponent(string Type, IReadOnlyList<KeyValuePair<string, JsonElement>> Fields);
