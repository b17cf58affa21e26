using Vantor.Rendering;

namespace Vantor;

/// <summary>Immediate drawing through the render context of the frame being drawn (for <c>OnRenderImage</c> and the like).</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="material"/> (every pass for -1; a copy without a material) over the whole of
    /// <paramref name="destination"/> (null: the current camera's own target) with <paramref name="source"/> as its
    /// main texture. Logged and skipped when no frame is being drawn.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        var context = RenderContext.Current;
        if (context == null)
        {
            EngineLog.LogError("Graphics.Blit: no frame is being drawn");
            return;
        }

        context.Blit(new RenderTargetId(source), destination != null ? new RenderTargetId(destination) : RenderTargetId.CameraTarget, material, material == null ? 0 : pass);
    }
}
