using System.Numerics;

namespace Engine;

/// <summary>
/// A scene object hierarchy kept as a template; instantiate its <see cref="Root"/> to place copies in the scene.
/// A template decoded from a bundle is plain data until its root is first asked for; the root is then built on the
/// main thread, under an inactive holder object, so it never runs, draws or is found by name. Releasing the asset
/// (unloading its bundle with its objects) destroys the built root; instances made from it stay.
/// </summary>
public sealed class SceneTemplateAsset : Asset
{
    SceneObject? root;

    /// <summary>A template over an existing object (built by code).</summary>
    public SceneTemplateAsset(string name, SceneObject root) : base(name) => this.root = root;

    /// <summary>A template from its decoded description; the root is built on first use.</summary>
    public SceneTemplateAsset(string name, SceneTemplateNode description) : base(name) => Description = description;

    /// <summary>The decoded description, or null for a template built by code.</summary>
    public SceneTemplateNode? Description { get; }

    /// <summary>
    /// The template's root object, built on first use (main thread only). Change it to change every later
    /// instance. Null once the asset is released.
    /// </summary>
    public SceneObject? Root
    {
        get
        {
            if (!IsAlive) return null;
            if (root is { IsAlive: true }) return root;
            if (Description == null) return null;
            if (!EngineApp.IsMainThread) throw new InvalidOperationException($"scene template {Name} is built on the main thread");
            root = TemplateBuilder.Build(Description, Name);
            return root;
        }
    }

    /// <summary>A new instance of the template at a world position and rotation, or null when the template is released.</summary>
    public SceneObject? Instantiate(Vector3 position, Quaternion rotation, SceneTransform? parent = null) =>
        Root is { } r ? SceneObject.Instantiate(r, position, rotation, parent) : null;

    /// <summary>A new instance with the template's own placement, or null when the template is released.</summary>
    public SceneObject? Instantiate(SceneTransform? parent = null) => Root is { } r ? SceneObject.Instantiate(r, parent) : null;

    public override void Release()
    {
        base.Release();
        // Only a root built from a description is the asset's own; a root handed in by code stays its maker's.
        if (root is { IsAlive: true } r && Description != null)
        {
            if (EngineApp.IsMainThread) SceneObject.DestroyImmediate(r);
            else EngineApp.Current?.SyncContext.Post(_ => SceneObject.DestroyImmediate(r), null);
        }
        root = null;
    }
}
