namespace Vantor.Rendering;

/// <summary>
/// The render pipeline asset in use: the current quality level's when set, else the global one, else a default one
/// (one renderer, no features).
/// </summary>
public static class GraphicsSettings
{
    private static PipelineAsset? s_pipeline;
    private static PipelineAsset? s_default;

    public static PipelineAsset? RenderPipeline
    {
        get => s_pipeline;
        set => s_pipeline = value;
    }

    /// <summary>The asset that draws the next frame.</summary>
    public static PipelineAsset Current
    {
        get
        {
            if (QualitySettings.RenderPipeline is { } level && EngineObject.IsAlive(level))
            {
                return level;
            }

            if (EngineObject.IsAlive(s_pipeline))
            {
                return s_pipeline;
            }

            if (!EngineObject.IsAlive(s_default))
            {
                s_default = new PipelineAsset { Name = "DefaultPipeline" };
            }

            return s_default;
        }
    }
}
