namespace Vantor.Rendering;

/// <summary>Draws the camera's visible renderers of one filter with some pass tags in one sort order: the built-in opaque and transparent passes.</summary>
public sealed class DrawRenderersPass : RenderPass
{
    private readonly string _name;
    private DrawSettings _settings;

    public DrawRenderersPass(string name, RenderPassEvent renderPassEvent, DrawFilter filter, DrawSortMode sort)
        : base(renderPassEvent)
    {
        _name = name;
        Filter = filter;
        _settings = DrawSettings.For(CameraRenderer.BuiltInPassTags, sort);
    }

    public override string Name => _name;

    public DrawFilter Filter { get; set; }

    public DrawSortMode Sort
    {
        get => _settings.Sort;
        set => _settings.Sort = value;
    }

    public RenderStateOverride StateOverride { get; set; }

    public override void Execute(RenderContext context, in CameraView view)
    {
        var filter = Filter;
        var state = StateOverride;
        context.DrawRenderers(in view, in _settings, in filter, in state);
    }
}
