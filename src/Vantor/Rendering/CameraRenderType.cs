namespace Vantor;

/// <summary>
/// A base camera draws on its own, in depth order; an overlay camera draws only as part of a base camera's
/// stack, right after that base camera, over its picture.
/// </summary>
public enum CameraRenderType
{
    Base,
    Overlay,
}
