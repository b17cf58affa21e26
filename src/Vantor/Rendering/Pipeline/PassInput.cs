namespace Vantor.Rendering;

/// <summary>What a pass reads of its camera's picture, so the camera draws into textures it can read.</summary>
[Flags]
public enum PassInput
{
    None = 0,

    /// <summary>The camera's colour target as a texture (the camera then draws into "_CameraColorTexture").</summary>
    Color = 1,

    /// <summary>The camera's depth after the opaque objects, as the global texture "_CameraDepthTexture".</summary>
    Depth = 2,
}
