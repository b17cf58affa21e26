/*
 * Lets a rendering test put its own steps into the pipeline without writing a feature and a pass
 * each time. Install places features on a pipeline asset, the renderer asks each one for its
 * passes, and ActionPass then runs the delegates it was given. Setup and Cleanup can be set later
 * through Pass, and a delegate left null does nothing.
 */
using Vantor.Rendering;

namespace Vantor.Tests.Rendering;

/// <summary>A feature with one pass that runs the given steps: a command buffer to fill and execute, or a whole pass body.</summary>
internal sealed class ActionFeature : RendererFeature
{
    /// <summary>
    /// One pass serves all cameras and frames, so enqueuing it creates no objects.
    /// </summary>
    private readonly ActionPass _pass;

    public ActionFeature(RenderPassEvent renderPassEvent, Action<CommandBuffer, CameraView>? record = null, Action<RenderContext, CameraView>? execute = null)
    {
        _pass = new ActionPass(renderPassEvent, record, execute);
        Name = "Action";
    }

    public ActionPass Pass => _pass;

    /// <summary>
    /// Lets a test tell how often the feature was created.
    /// </summary>
    public int Creations { get; private set; }

    protected override void Create() => Creations++;

    public override void AddPasses(CameraRenderer renderer, in CameraView view) => renderer.EnqueuePass(_pass);

    /// <summary>A pipeline asset with these features on its default renderer, set as the current one.</summary>
    public static PipelineAsset Install(params RendererFeature[] features)
    {
        var asset = new PipelineAsset();
        asset.GetRenderer(-1).Features.AddRange(features);
        // This setting is global and outlasts the call, so the features stay in use until another
        // pipeline is set.
        GraphicsSettings.RenderPipeline = asset;
        return asset;
    }
}

internal sealed class ActionPass(RenderPassEvent renderPassEvent, Action<CommandBuffer, CameraView>? record, Action<RenderContext, CameraView>? execute)
    : RenderPass(renderPassEvent)
{
    public Action<CommandBuffer, CameraView>? Setup { get; set; }

    public Action<CommandBuffer>? Cleanup { get; set; }

    public override string Name => "ActionPass";

    public override void OnCameraSetup(CommandBuffer buffer, in CameraView view) => Setup?.Invoke(buffer, view);

    /// <summary>
    /// The whole body runs before the recorded buffer if both are given. The buffer goes back to
    /// the pool once the context has executed it, so record must not keep it for later.
    /// </summary>
    public override void Execute(RenderContext context, in CameraView view)
    {
        execute?.Invoke(context, view);
        if (record != null)
        {
            var buffer = CommandBufferPool.Get("Action");
            record(buffer, view);
            context.ExecuteCommandBuffer(buffer);
            CommandBufferPool.Release(buffer);
        }
    }

    public override void OnCameraCleanup(CommandBuffer buffer) => Cleanup?.Invoke(buffer);
}
