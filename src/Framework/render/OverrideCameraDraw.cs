using System.Numerics;
using Vantor.Rendering;

/// <summary>
/// What the passes that draw through a camera of their own (the override camera, the off-screen particles) set
/// around their draws: their view and projection, the camera's real view-projection as "custom_MatrixVP" and the
/// keyword "_OVERRIDE_CAMERA_ON" while they draw, the camera's matrices and the keyword off after.
/// </summary>
internal static class OverrideCameraDraw
{
    public static void Begin(CommandBuffer cmd, in Matrix4x4 view, in Matrix4x4 projection, in Matrix4x4 cameraViewProjection)
    {
        cmd.SetViewProjectionMatrices(view, projection);
        cmd.SetGlobalMatrix(OverrideCameraRenderFeature.customViewAndProjectionMatrix, cameraViewProjection);
        cmd.EnableShaderKeyword(OverrideCameraRenderFeature.keyWord);
    }

    public static void End(CommandBuffer cmd, in Matrix4x4 cameraView, in Matrix4x4 cameraProjection)
    {
        cmd.SetViewProjectionMatrices(cameraView, cameraProjection);
        cmd.DisableShaderKeyword(OverrideCameraRenderFeature.keyWord);
    }
}
