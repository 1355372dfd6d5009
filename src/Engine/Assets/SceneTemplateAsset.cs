namespace Engine;

/// <summary>A scene object hierarchy kept as a template; instantiate it to place copies in the scene.</summary>
public sealed class SceneTemplateAsset : Asset
{
    public SceneTemplateAsset(string name, SceneObject root) : base(name) => Root = root;
    public SceneObject Root { get; }
}
