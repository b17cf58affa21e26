/*
 * Tags each RenderCommand with the operation it records, which decides the shared fields of the
 * struct that carry its arguments.
 */
namespace Vantor.Rendering;

internal enum RenderCommandKind
{
    GetTemporary,
    ReleaseTemporary,
    SetRenderTarget,
    Clear,
    SetGlobalFloat,
    SetGlobalVector,
    SetGlobalMatrix,
    SetGlobalTexture,
    SetGlobalKeyword,
    Blit,
    DrawMesh,
    SetViewProjection,
    BeginSample,
    EndSample,
    SetComputeFloat,
    SetComputeVector,
    SetComputeMatrix,
    SetComputeTexture,
    SetComputeBuffer,
    DispatchCompute,
}
