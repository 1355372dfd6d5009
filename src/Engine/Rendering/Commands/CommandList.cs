using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Rendering commands recorded in order and run by <see cref="RenderContext.Execute"/>, as many times as it is
/// asked. Targets are named by <see cref="TargetId"/>, so a list does not depend on which camera runs it.
/// Take lists from <see cref="CommandLists"/> and give them back, or make your own.
/// </summary>
public sealed class CommandList
{
    readonly List<Command> commands = new();

    public CommandList(string name = "") => Name = name ?? "";

    public string Name { get; set; }
    public int Count => commands.Count;

    internal List<Command> Commands => commands;

    /// <summary>Removes every command.</summary>
    public void Clear() => commands.Clear();

    /// <summary>Takes a temporary target of that description under a property id, for the rest of the camera's render at most.</summary>
    public void GetTemporary(int propertyId, TargetDescription description) =>
        commands.Add(new Command { Kind = CommandKind.GetTemporary, Id = propertyId, Description = description });

    public void GetTemporary(int propertyId, int width, int height, int depthBits = 0, TargetFilter filter = TargetFilter.Bilinear,
        TargetFormat format = TargetFormat.Rgba8) =>
        GetTemporary(propertyId, new TargetDescription(width, height, format, depthBits) { Filter = filter });

    public void ReleaseTemporary(int propertyId) => commands.Add(new Command { Kind = CommandKind.ReleaseTemporary, Id = propertyId });

    /// <summary>Draws into a colour target with its own depth buffer (or the camera's, for the camera's colour).</summary>
    public void SetTarget(TargetId color) => SetTarget(color, TargetId.None);

    /// <summary>Draws into a colour target with the depth buffer of another target.</summary>
    public void SetTarget(TargetId color, TargetId depth) =>
        commands.Add(new Command { Kind = CommandKind.SetTarget, A = color, B = depth });

    public void ClearTarget(ClearFlags flags, ColorF color) =>
        commands.Add(new Command { Kind = CommandKind.Clear, Flags = flags, Color = color });

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> through a pass of a material
    /// (a plain copy without one). The source is bound as "_MainTex" for that draw only; the material keeps its own.
    /// Afterwards the destination is the current target.
    /// </summary>
    public void Blit(TargetId source, TargetId destination, MaterialAsset? material = null, int pass = 0) =>
        commands.Add(new Command { Kind = CommandKind.Blit, A = source, B = destination, Material = material, Pass = pass });

    /// <summary>Draws a texture (not a target) over the whole of a destination.</summary>
    public void Blit(ITexture source, TargetId destination, MaterialAsset? material = null, int pass = 0) =>
        commands.Add(new Command { Kind = CommandKind.Blit, Value = PropertyValue.Of(source), B = destination, Material = material, Pass = pass, On = true });

    /// <summary>Draws a mesh with a model matrix through a pass of a material (-1: every pass the draw tags allow).</summary>
    public void DrawMesh(MeshAsset mesh, Matrix4x4 model, MaterialAsset material, int subMesh = 0, int pass = 0) =>
        commands.Add(new Command { Kind = CommandKind.DrawMesh, Mesh = mesh, M0 = model, Material = material, Id = subMesh, Pass = pass });

    public void SetViewProjection(Matrix4x4 view, Matrix4x4 projection) =>
        commands.Add(new Command { Kind = CommandKind.SetViewProjection, M0 = view, M1 = projection });

    /// <summary>The viewport in pixels of the current target, from its bottom-left corner.</summary>
    public void SetViewport(RectF pixels) => commands.Add(new Command { Kind = CommandKind.SetViewport, Rect = pixels });

    public void SetGlobalFloat(int id, float v) => SetGlobal(id, PropertyValue.Of(v));
    public void SetGlobalFloat(string name, float v) => SetGlobal(PropertyIds.Of(name), PropertyValue.Of(v));
    public void SetGlobalInt(int id, int v) => SetGlobal(id, PropertyValue.Of(v));
    public void SetGlobalVector(int id, Vector4 v) => SetGlobal(id, PropertyValue.Of(v));
    public void SetGlobalVector(string name, Vector4 v) => SetGlobal(PropertyIds.Of(name), PropertyValue.Of(v));
    public void SetGlobalColor(string name, ColorF c) => SetGlobal(PropertyIds.Of(name), PropertyValue.Of(c));
    public void SetGlobalMatrix(string name, Matrix4x4 m) => SetGlobal(PropertyIds.Of(name), PropertyValue.Of(m));
    public void SetGlobalTexture(string name, ITexture? t) => SetGlobal(PropertyIds.Of(name), PropertyValue.Of(t));

    /// <summary>Makes a target the global texture of a property: resolved when the list runs.</summary>
    public void SetGlobalTexture(int id, TargetId target) =>
        commands.Add(new Command { Kind = CommandKind.SetGlobalTarget, Id = id, A = target });

    public void SetGlobalTexture(string name, TargetId target) => SetGlobalTexture(PropertyIds.Of(name), target);

    void SetGlobal(int id, PropertyValue v) => commands.Add(new Command { Kind = CommandKind.SetGlobal, Id = id, Value = v });

    public void EnableGlobalKeyword(string keyword) => commands.Add(new Command { Kind = CommandKind.EnableKeyword, Text = keyword });
    public void DisableGlobalKeyword(string keyword) => commands.Add(new Command { Kind = CommandKind.DisableKeyword, Text = keyword });

    /// <summary>Swaps front and back face culling for the draws after it (for mirrored views), until switched off.</summary>
    public void SetInvertCulling(bool invert) => commands.Add(new Command { Kind = CommandKind.InvertCulling, On = invert });

    public void BeginScope(string name) => commands.Add(new Command { Kind = CommandKind.BeginScope, Text = name });
    public void EndScope(string name) => commands.Add(new Command { Kind = CommandKind.EndScope, Text = name });

    /// <summary>A profiling scope that ends when disposed.</summary>
    public CommandScope Scope(string name) => new(this, name);

    public override string ToString() => $"CommandList({Name}, {Count})";
}
