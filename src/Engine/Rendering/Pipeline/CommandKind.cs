/*
 * Tells which operation a recorded command stands for, and so how its shared fields are read: Blit
 * keeps its pass in A, DrawMesh in B.
 */
namespace Engine.Rendering.Pipeline;

internal enum CommandKind
{
    GetTemporary,
    ReleaseTemporary,
    SetRenderTarget,
    ClearRenderTarget,
    SetViewProjection,
    SetViewport,
    SetGlobal,
    SetGlobalTarget,
    EnableKeyword,
    DisableKeyword,
    Blit,
    DrawMesh,
    DrawProcedural,
    DrawMeshIndirect,
    CopyCounter,
    SetCounter,
    Dispatch,
    SetComputeValue,
    SetComputeBinding,
    SetComputeTarget,
    BeginSample,
    EndSample,
}
