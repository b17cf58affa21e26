namespace Vantor.Rendering;

/// <summary>Draws the camera's visible renderers of one filter in one sort order: the built-in opaque and transparent passes.</summary>
public sealed class DrawRenderersPass : RenderPass
{
    private readonly string _name;

    public DrawRenderersPass(string name, RenderPassEvent renderPassEvent, DrawFilter filter, DrawSortMode sort)
        : base(renderPassEvent)
    {
        _name = name;
        Filter = filter;
        Sort = sort;
    }

    public override string Name => _name;

    public DrawFilter Filter { get; set; }

    public DrawSortMode Sort { get; set; }

    public override void Execute(RenderContext context, in CameraView view)
    {
        var filter = Filter;
        context.DrawRenderers(in view, in filter, Sort);
    }
}
