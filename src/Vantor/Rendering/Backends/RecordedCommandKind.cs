namespace Vantor.Rendering;

public enum RecordedCommandKind
{
    BeginFrame,
    BeginView,
    Clear,
    DrawQuad,
    EndView,
    EndFrame,
}
