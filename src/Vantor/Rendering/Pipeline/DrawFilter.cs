namespace Vantor.Rendering;

/// <summary>
/// Which of a camera's visible renderers a draw takes: a render queue range (of each material slot's queue), a layer
/// mask and a rendering-layer mask.
/// </summary>
public readonly record struct DrawFilter(int MinQueue, int MaxQueue, int LayerMask, uint RenderingLayerMask = uint.MaxValue)
{
    public static DrawFilter Opaque => new(0, RenderQueue.OpaqueLast, -1);

    public static DrawFilter Transparent => new(RenderQueue.OpaqueLast + 1, int.MaxValue, -1);

    public static DrawFilter All => new(0, int.MaxValue, -1);

    public bool Accepts(int queue, int layer) =>
        queue >= MinQueue && queue <= MaxQueue && (uint)layer < 32u && (LayerMask & (1 << layer)) != 0;

    public bool Accepts(int queue, int layer, uint renderingLayers) =>
        Accepts(queue, layer) && (RenderingLayerMask & renderingLayers) != 0;
}
