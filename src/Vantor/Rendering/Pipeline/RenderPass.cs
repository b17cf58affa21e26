namespace Vantor.Rendering;

/// <summary>One step of drawing a camera, placed by its <see cref="Event"/>.</summary>
public abstract class RenderPass
{
    protected RenderPass(RenderPassEvent renderPassEvent) => Event = renderPassEvent;

    public RenderPassEvent Event { get; set; }

    public virtual string Name => GetType().Name;

    /// <summary>Draws the pass for one camera.</summary>
    public abstract void Execute(RenderContext context, in CameraView view);
}
