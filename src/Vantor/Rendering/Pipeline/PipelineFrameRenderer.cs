using Vantor.Profiling;

namespace Vantor.Rendering;

/// <summary>
/// The engine's render hook (frame step 7): draws the frame through the current pipeline asset into one back
/// end. Install it with <c>engine.Renderer = new PipelineFrameRenderer(backend)</c>.
/// </summary>
public sealed class PipelineFrameRenderer : IFrameRenderer
{
    public PipelineFrameRenderer(IRenderBackend backend)
    {
        Context = new RenderContext(backend);
    }

    public RenderContext Context { get; }

    public IRenderBackend Backend => Context.Backend;

    public void Render()
    {
        Backend.Statistics.BeginFrame();
        EngineMarkers.RenderPipeline.Begin();
        Context.BeginFrame(Screen.Width, Screen.Height);
        try
        {
            GraphicsSettings.Current.Render(Context);
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
        finally
        {
            Context.EndFrame();
            EngineMarkers.RenderPipeline.End();
        }
    }
}
