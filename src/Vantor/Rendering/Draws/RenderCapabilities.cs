namespace Vantor.Rendering;

/// <summary>What a back end's device can do, for features that choose a path by capability.</summary>
public readonly record struct RenderCapabilities(
    bool SupportsCompute,
    bool SupportsTimerQueries,
    bool SupportsBlendableR11G11B10,
    int MaxColorTargets,
    int MaxSamples)
{
    /// <summary>Whether a render texture of <paramref name="format"/> can be drawn into with blending.</summary>
    public bool SupportsBlending(RenderTextureFormat format) =>
        format != RenderTextureFormat.Depth && (format != RenderTextureFormat.RGB111110Float || SupportsBlendableR11G11B10);
}
