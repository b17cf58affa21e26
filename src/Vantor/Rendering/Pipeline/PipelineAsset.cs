using Vantor.UI;

namespace Vantor.Rendering;

/// <summary>
/// The render pipeline's configuration and its frame: a list of camera renderers (each with its features), and
/// the order of a frame: base cameras in rising depth (ties in the order they were enabled), each followed by
/// the overlay cameras of its stack, then the screen-space canvases.
/// </summary>
public class PipelineAsset : EngineObject
{
    private CameraOrder[] _order = new CameraOrder[8];
    private float _renderScale = 1f;

    public PipelineAsset()
    {
        Name = "Pipeline";
        Renderers.Add(new CameraRenderer());
    }

    public List<CameraRenderer> Renderers { get; } = [];

    public int DefaultRendererIndex { get; set; }

    /// <summary>
    /// The fraction of each camera's viewport its passes draw at (0.1 to 2): below 1 the camera draws into a smaller
    /// colour texture that is scaled up onto its target.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.1f, 2f);
    }

    /// <summary>Whether cameras that allow it draw in 16-bit float colour.</summary>
    public bool SupportsHdr { get; set; }

    /// <summary>Makes every renderer's features now (they are otherwise made before they first add passes).</summary>
    public void CreateRenderers()
    {
        foreach (var renderer in Renderers)
        {
            foreach (var feature in renderer.Features)
            {
                feature.EnsureCreated();
            }
        }
    }

    /// <summary>The renderer at <paramref name="index"/>, or the default one for -1 or an index out of range.</summary>
    public CameraRenderer GetRenderer(int index)
    {
        if ((uint)index < (uint)Renderers.Count)
        {
            return Renderers[index];
        }

        return Renderers[Math.Clamp(DefaultRendererIndex, 0, Renderers.Count - 1)];
    }

    /// <summary>Draws every camera and canvas once, through <paramref name="context"/>'s back end.</summary>
    public virtual void Render(RenderContext context)
    {
        if (Renderers.Count == 0)
        {
            EngineLog.LogError($"PipelineAsset '{Name}': no renderer to draw with");
            return;
        }

        var cameras = RenderWorld.Cameras;
        if (_order.Length < cameras.Count)
        {
            Array.Resize(ref _order, Math.Max(cameras.Count, _order.Length * 2));
        }

        int count = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.RenderType == CameraRenderType.Base && camera.IsActiveAndEnabled)
            {
                _order[count++] = new CameraOrder(camera);
            }
        }

        var order = _order.AsSpan(0, count);
        order.Sort();
        for (int i = 0; i < order.Length; i++)
        {
            var camera = order[i].Camera;
            var renderer = GetRenderer(camera.RendererIndex);
            var view = CameraView.Of(camera) with { Renderer = renderer, RenderScale = _renderScale, DynamicScale = ScalableBufferManager.ScaleOf(camera) };
            renderer.Render(context, in view);
            var stack = camera.CameraStack;
            for (int s = 0; s < stack.Count; s++)
            {
                var overlay = stack[s];
                if (IsAlive(overlay) && overlay.RenderType == CameraRenderType.Overlay && overlay.IsActiveAndEnabled)
                {
                    var overlayRenderer = GetRenderer(overlay.RendererIndex);
                    var overlayView = CameraView.Of(overlay, camera) with
                    {
                        Renderer = overlayRenderer,
                        RenderScale = _renderScale,
                        DynamicScale = camera.TargetTexture == null ? ScalableBufferManager.ScaleOf(overlay) : System.Numerics.Vector2.One,
                    };
                    overlayRenderer.Render(context, in overlayView);
                }
            }
        }

        order.Clear();
        CanvasDrawer.DrawScreenSpace(context);
    }

    private readonly struct CameraOrder(Camera camera) : IComparable<CameraOrder>
    {
        public Camera Camera { get; } = camera;

        public int CompareTo(CameraOrder other)
        {
            int c = Camera.Depth.CompareTo(other.Camera.Depth);
            return c != 0 ? c : Camera.Sequence.CompareTo(other.Camera.Sequence);
        }
    }
}
