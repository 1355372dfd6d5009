/*
 * CommandList stamps one on each Command it records.
 */
namespace Engine.Rendering;

internal enum CommandKind : byte
{
    GetTemporary,
    ReleaseTemporary,
    SetTarget,
    Clear,
    /// <summary>
    /// With On set, the source is Value's texture, not A.
    /// </summary>
    Blit,
    DrawMesh,
    SetViewProjection,
    SetViewport,
    SetGlobal,
    SetGlobalTarget,
    EnableKeyword,
    DisableKeyword,
    InvertCulling,
    BeginScope,
    EndScope,
}
