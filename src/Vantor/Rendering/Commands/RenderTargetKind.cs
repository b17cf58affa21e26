/*
 * Selects how a RenderTargetId is read; zero, None, names nothing.
 */
namespace Vantor.Rendering;

internal enum RenderTargetKind
{
    None,
    CameraTarget,
    Property,
    Texture,
}
