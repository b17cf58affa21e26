namespace Vantor.Rendering;

/// <summary>
/// Draws one camera: clears, finds what the camera sees, then runs its passes in event order: the built-in
/// opaque pass, the built-in transparent pass, and whatever passes the active features add for the camera.
/// </summary>
public class CameraRenderer
{
    private readonly List<RenderPass> _passes = [];
    private readonly DrawRenderersPass _opaquePass = new("DrawOpaques", RenderPassEvent.Opaques, DrawFilter.Opaque, DrawSortMode.Opaque);
    private readonly DrawRenderersPass _transparentPass = new("DrawTransparents", RenderPassEvent.Transparents, DrawFilter.Transparent, DrawSortMode.Transparent);

    public string Name { get; set; } = "Default";

    /// <summary>The features, asked in list order to add their passes.</summary>
    public List<RendererFeature> Features { get; } = [];

    /// <summary>Adds a pass for the camera being drawn (for features, while they add their passes).</summary>
    public void EnqueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        _passes.Add(pass);
    }

    /// <summary>Draws <paramref name="view"/>, its back end calls between one BeginView and one EndView.</summary>
    public virtual void Render(RenderContext context, in CameraView view)
    {
        var backend = context.Backend;
        backend.BeginView(in view);
        ClearView(backend, in view);
        context.Cull(in view);

        _passes.Clear();
        _passes.Add(_opaquePass);
        _passes.Add(_transparentPass);
        for (int i = 0; i < Features.Count; i++)
        {
            var feature = Features[i];
            if (!feature.IsActive)
            {
                continue;
            }

            try
            {
                feature.EnsureCreated();
                feature.AddPasses(this, in view);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }

        SortByEvent(_passes);
        for (int i = 0; i < _passes.Count; i++)
        {
            try
            {
                _passes[i].Execute(context, in view);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }

        _passes.Clear();
        backend.EndView();
    }

    private static void ClearView(IRenderBackend backend, in CameraView view)
    {
        var camera = view.Camera;
        if (camera == null)
        {
            return;
        }

        // An overlay camera draws over its base camera's picture: at most its depth is cleared.
        if (view.IsOverlay)
        {
            if (camera.ClearFlags != CameraClearFlags.Nothing)
            {
                backend.Clear(color: false, depth: true, camera.BackgroundColor);
            }

            return;
        }

        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                backend.Clear(color: true, depth: true, camera.BackgroundColor);
                break;
            case CameraClearFlags.Depth:
                backend.Clear(color: false, depth: true, camera.BackgroundColor);
                break;
        }
    }

    // Insertion sort: stable (equal events keep the order they were added in) and allocation-free for a few passes.
    private static void SortByEvent(List<RenderPass> passes)
    {
        for (int i = 1; i < passes.Count; i++)
        {
            var pass = passes[i];
            int j = i - 1;
            while (j >= 0 && passes[j].Event > pass.Event)
            {
                passes[j + 1] = passes[j];
                j--;
            }

            passes[j + 1] = pass;
        }
    }
}
