namespace Vantor.Rendering;

/// <summary>
/// One step of drawing a camera, placed by its <see cref="Event"/>. For each camera that runs it, in this order:
/// <see cref="OnCameraSetup"/> (for every pass of the camera before any runs), then <see cref="Configure"/>, the
/// binding of its target (<see cref="ConfigureTarget(RenderTargetId)"/>, else the camera's colour and depth
/// targets) and its clear (<see cref="ConfigureClear"/>), <see cref="Execute"/>, and after all passes
/// <see cref="OnCameraCleanup"/>. Command buffers given to the steps run right after the step returns. The view,
/// projection and culling matrices a pass changes are put back after it.
/// </summary>
public abstract class RenderPass
{
    private RenderTargetIds _colors;

    protected RenderPass(RenderPassEvent renderPassEvent) => Event = renderPassEvent;

    public RenderPassEvent Event { get; set; }

    public virtual string Name => GetType().Name;

    /// <summary>What the pass reads of the camera's picture; set with <see cref="ConfigureInput"/>.</summary>
    public PassInput Input { get; private set; }

    internal int TargetColorCount { get; private set; }

    internal RenderTargetId TargetDepth { get; private set; }

    internal ClearFlag Clear { get; private set; }

    internal Color ClearColor { get; private set; }

    internal ref readonly RenderTargetId TargetColor(int index) => ref _colors[index];

    public void ConfigureInput(PassInput input) => Input = input;

    /// <summary>Draws the pass into <paramref name="color"/> (with its own depth buffer, if it has one).</summary>
    public void ConfigureTarget(RenderTargetId color) => ConfigureTarget(color, default);

    public void ConfigureTarget(RenderTargetId color, RenderTargetId depth)
    {
        _colors[0] = color;
        TargetColorCount = 1;
        TargetDepth = depth;
    }

    public void ConfigureTarget(ReadOnlySpan<RenderTargetId> colors, RenderTargetId depth)
    {
        if (colors.Length is 0 or > RenderTargetSet.MaxColorTargets)
        {
            throw new ArgumentException($"1 to {RenderTargetSet.MaxColorTargets} colour targets, not {colors.Length}", nameof(colors));
        }

        for (int i = 0; i < colors.Length; i++)
        {
            _colors[i] = colors[i];
        }

        TargetColorCount = colors.Length;
        TargetDepth = depth;
    }

    /// <summary>Draws the pass into the camera's colour and depth targets again.</summary>
    public void ResetTarget()
    {
        TargetColorCount = 0;
        TargetDepth = default;
    }

    public void ConfigureClear(ClearFlag clear, Color color)
    {
        Clear = clear;
        ClearColor = color;
    }

    /// <summary>Before any pass of the camera runs: allocate what the pass draws into.</summary>
    public virtual void OnCameraSetup(CommandBuffer buffer, in CameraView view)
    {
    }

    /// <summary>Just before the pass runs, with the camera target's description.</summary>
    public virtual void Configure(CommandBuffer buffer, RenderTextureDescriptor cameraTargetDescriptor)
    {
    }

    /// <summary>Draws the pass for one camera.</summary>
    public abstract void Execute(RenderContext context, in CameraView view);

    /// <summary>After every pass of the camera ran: release what the pass allocated.</summary>
    public virtual void OnCameraCleanup(CommandBuffer buffer)
    {
    }
}
