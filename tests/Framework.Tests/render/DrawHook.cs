using Vantor.Rendering;

namespace Framework.Tests.Render;

/// <summary>A feature whose one pass runs an action at an event, to look at the pipeline's state there.</summary>
internal sealed class DrawHook(RenderPassEvent renderPassEvent, Action action) : RendererFeature
{
    private readonly HookPass _pass = new(renderPassEvent, action);

    public override void AddPasses(CameraRenderer renderer, in CameraView view) => renderer.EnqueuePass(_pass);

    private sealed class HookPass(RenderPassEvent renderPassEvent, Action action) : RenderPass(renderPassEvent)
    {
        public override void Execute(RenderContext context, in CameraView view) => action();
    }
}
