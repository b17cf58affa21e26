namespace Vantor.Rendering;

/// <summary>
/// The quality levels and the render pipeline asset of each; the current level's asset, when set, draws before the
/// global one of <see cref="GraphicsSettings"/>.
/// </summary>
public static class QualitySettings
{
    private static string[] s_names = ["Default"];
    private static PipelineAsset?[] s_pipelines = [null];
    private static int s_level;

    /// <summary>The level names; setting them drops the levels' assets.</summary>
    public static string[] Names
    {
        get => [.. s_names];
        set
        {
            s_names = value is { Length: > 0 } ? [.. value] : ["Default"];
            s_pipelines = new PipelineAsset?[s_names.Length];
            s_level = Math.Min(s_level, s_names.Length - 1);
        }
    }

    public static int GetQualityLevel() => s_level;

    public static void SetQualityLevel(int index) => s_level = Math.Clamp(index, 0, s_names.Length - 1);

    /// <summary>The render pipeline asset of the current level; null leaves the global one.</summary>
    public static PipelineAsset? RenderPipeline
    {
        get => s_pipelines[s_level];
        set => s_pipelines[s_level] = value;
    }

    public static PipelineAsset? GetRenderPipelineAssetAt(int index) => (uint)index < (uint)s_pipelines.Length ? s_pipelines[index] : null;
}
