/*
 * Names the kinds of call a RecordedCommand can stand for, so that traces can be filtered by kind.
 */
namespace Vantor.Rendering;

public enum RecordedCommandKind
{
    BeginFrame,
    BeginView,
    SetRenderTargets,
    Clear,
    SetViewProjection,
    DrawQuad,
    DrawGeometry,
    DrawMesh,
    Blit,
    CopyDepth,
    TemporaryTarget,
    GlobalChanged,
    GlobalKeyword,
    Dispatch,
    BeginSample,
    EndSample,
    EndView,
    EndFrame,
}
