namespace Vantor.Rendering;

/// <summary>The render pipeline asset in use; when none is set, a default one (one renderer, no features) draws.</summary>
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
