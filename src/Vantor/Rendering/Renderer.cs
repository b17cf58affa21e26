using System.Numerics;
using Vantor.Rendering;

namespace Vantor;

/// <summary>
/// Base of every component that draws through the render pipeline. While enabled and active it is known to the
/// pipeline, which culls it by layer, sorts it by sorting layer and order, queue and distance, and asks it to
/// submit its geometry to the back end.
/// </summary>
public abstract class Renderer : Behaviour
{
    private MaterialPropertyBlock? _propertyBlock;

    /// <summary>The material shared with other renderers; null means the renderer type's default material.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>The material drawn with: the shared one, else the default.</summary>
    public Material Material => SharedMaterial ?? DefaultMaterial;

    /// <summary>Renderers of a lower sorting layer draw first among transparent renderers.</summary>
    public int SortingLayerId { get; set; }

    /// <summary>Within a sorting layer, lower orders draw first among transparent renderers.</summary>
    public int SortingOrder { get; set; }

    public bool HasPropertyBlock => _propertyBlock is { IsEmpty: false };

    /// <summary>Puts a copy of <paramref name="block"/> over the material for this renderer; null removes it.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty)
        {
            _propertyBlock = null;
            return;
        }

        _propertyBlock ??= new MaterialPropertyBlock();
        _propertyBlock.Properties.CopyFrom(block.Properties);
    }

    /// <summary>Copies this renderer's block (empty when it has none) into <paramref name="block"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (_propertyBlock == null)
        {
            block.Clear();
        }
        else
        {
            block.Properties.CopyFrom(_propertyBlock.Properties);
        }
    }

    /// <summary>The material used when none is set.</summary>
    protected abstract Material DefaultMaterial { get; }

    /// <summary>True when the renderer has something to draw this frame.</summary>
    internal abstract bool HasContent { get; }

    /// <summary>The texture the renderer draws with, for grouping draws that can share a batch.</summary>
    internal abstract Texture? SortTexture { get; }

    /// <summary>The world point the renderer is sorted by distance from.</summary>
    internal virtual Vector3 SortPosition => Transform.Position;

    /// <summary>Sends the renderer's geometry to the back end, in the view that is being drawn.</summary>
    internal abstract void Submit(IRenderBackend backend, in CameraView view);

    /// <summary>The main colour: the property block's when it sets one, else the material's.</summary>
    internal Color ResolveMainColor(Material material) =>
        _propertyBlock != null && _propertyBlock.Properties.TryGetVector(ShaderProperties.Color, out var value)
            ? ShaderPropertySet.ToColor(value)
            : material.Color;

    /// <summary>The main texture: the property block's when it sets one, else <paramref name="fallback"/>.</summary>
    internal Texture? ResolveMainTexture(Texture? fallback) =>
        _propertyBlock != null && _propertyBlock.Properties.TryGetTexture(ShaderProperties.MainTexture, out var value) && value != null
            ? value
            : fallback;

    /// <summary>Registration order among renderers: the last tie-break of sorting.</summary>
    internal long Sequence { get; private set; }

    protected sealed override void OnEnable()
    {
        Sequence = RenderWorld.NextSequence();
        RenderWorld.Renderers.Add(this);
    }

    protected sealed override void OnDisable() => RenderWorld.Renderers.Remove(this);

    protected sealed override void OnDestroy() => RenderWorld.Renderers.Remove(this);
}
