using System.Numerics;

namespace Vantor.Rendering;

/// <summary>
/// What passes draw with while one frame is drawn: the back end, and the renderers the current camera sees.
/// Its lists are kept between frames, so a frame allocates nothing once they have grown to size.
/// </summary>
public sealed class RenderContext
{
    private Renderer[] _visible = new Renderer[64];
    private DrawItem[] _items = new DrawItem[64];
    private int _visibleCount;

    public RenderContext(IRenderBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    public IRenderBackend Backend { get; }

    /// <summary>How many renderers the current camera sees.</summary>
    public int VisibleCount => _visibleCount;

    /// <summary>Finds the renderers that <paramref name="view"/> sees: enabled, on a layer in its mask, with something to draw.</summary>
    public void Cull(in CameraView view)
    {
        var renderers = RenderWorld.Renderers;
        if (_visible.Length < renderers.Count)
        {
            Array.Resize(ref _visible, Math.Max(renderers.Count, _visible.Length * 2));
        }

        int count = 0;
        int mask = view.CullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            int layer = renderer.SceneObject.Layer;
            if ((uint)layer < 32u && (mask & (1 << layer)) != 0 && renderer.IsActiveAndEnabled && renderer.HasContent)
            {
                _visible[count++] = renderer;
            }
        }

        Array.Clear(_visible, count, _visibleCount > count ? _visibleCount - count : 0);
        _visibleCount = count;
    }

    /// <summary>Draws the visible renderers that pass <paramref name="filter"/>, in the order of <paramref name="sort"/>.</summary>
    public void DrawRenderers(in CameraView view, in DrawFilter filter, DrawSortMode sort)
    {
        if (_items.Length < _visibleCount)
        {
            Array.Resize(ref _items, Math.Max(_visibleCount, _items.Length * 2));
        }

        int count = 0;
        for (int i = 0; i < _visibleCount; i++)
        {
            var renderer = _visible[i];
            int queue = renderer.Material.RenderQueue;
            if (!filter.Accepts(queue, renderer.SceneObject.Layer))
            {
                continue;
            }

            float depth = Vector3.Dot(renderer.SortPosition - view.Position, view.Forward);
            _items[count++] = DrawItem.For(renderer, queue, depth, sort);
        }

        var items = _items.AsSpan(0, count);
        items.Sort();
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Renderer.Submit(Backend, in view);
        }

        items.Clear();
    }
}
