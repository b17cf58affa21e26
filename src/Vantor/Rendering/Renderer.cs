using System.Numerics;
using Vantor.Rendering;

namespace Vantor;

/// <summary>
/// Base of every component that draws through the render pipeline. While enabled and active it is known to the
/// pipeline, which culls it by layer and bounds, filters it by queue, layer and rendering layer, sorts it, and asks
/// it to submit its geometry for each material slot and shader pass a draw takes.
/// <para>Materials: <see cref="SharedMaterials"/> are shared with other renderers. Reading <see cref="Material"/> or
/// <see cref="Materials"/> gives this renderer copies of its shared materials, made once per slot and drawn from then
/// on (the shared ones stay untouched); the copies are destroyed with the renderer. Setting a shared material drops
/// that slot's copy.</para>
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _shared = [null];
    private Material?[] _instances = [null];
    private readonly List<Material> _madeInstances = [];
    private MaterialPropertyBlock? _propertyBlock;

    /// <summary>The first shared material; null means the renderer type's default material.</summary>
    public Material? SharedMaterial
    {
        get => _shared[0];
        set
        {
            _shared[0] = value;
            _instances[0] = null;
        }
    }

    /// <summary>
    /// The shared material of each slot (a copy of the array; null where the default draws); setting replaces every
    /// slot and drops the copies.
    /// </summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set
        {
            int count = Math.Max(1, value?.Length ?? 0);
            _shared = new Material?[count];
            _instances = new Material?[count];
            value?.CopyTo(_shared, 0);

            // Copies that someone destroyed after the slots dropped them are forgotten, so handing shared
            // materials back after each use of copies does not grow the list.
            _madeInstances.RemoveAll(static instance => instance.IsDestroyed);
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first read; setting it sets the shared material.</summary>
    [NotStored]
    public Material Material
    {
        get => Instance(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every slot's material, made on first read.</summary>
    [NotStored]
    public Material[] Materials
    {
        get
        {
            var materials = new Material[_shared.Length];
            for (int i = 0; i < materials.Length; i++)
            {
                materials[i] = Instance(i);
            }

            return materials;
        }
        set => SharedMaterials = value;
    }

    /// <summary>Renderers of a lower sorting layer draw first among transparent renderers.</summary>
    public int SortingLayerId { get; set; }

    /// <summary>Within a sorting layer, lower orders draw first among transparent renderers.</summary>
    public int SortingOrder { get; set; }

    /// <summary>A bit per rendering layer; draws of renderers can filter by it (layer 0 by default).</summary>
    public uint RenderingLayerMask { get; set; } = 1;

    public bool HasPropertyBlock => _propertyBlock is { IsEmpty: false };

    /// <summary>Whether a camera drew this renderer in the current or the last frame.</summary>
    public bool IsVisible => VisibleFrame >= Time.FrameCount - 1 && VisibleFrame >= 0;

    /// <summary>The world box around what the renderer draws, which cameras cull by.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Puts a copy of <paramref name="block"/> over the materials for this renderer; null removes it.</summary>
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

    /// <summary>How many material slots draw (each a draw of its own).</summary>
    internal int MaterialCount => _shared.Length;

    /// <summary>The material slot <paramref name="slot"/> draws with: its copy, else the shared one, else the default.</summary>
    internal Material DrawMaterial(int slot) => _instances[slot] ?? _shared[slot] ?? DefaultMaterial;

    internal MaterialPropertyBlock? PropertyBlock => _propertyBlock is { IsEmpty: false } ? _propertyBlock : null;

    /// <summary>True when the renderer has something to draw this frame.</summary>
    internal abstract bool HasContent { get; }

    /// <summary>The texture the renderer draws with, for grouping draws that can share a batch.</summary>
    internal virtual Texture? SortTexture => null;

    /// <summary>The world point the renderer is sorted by distance from.</summary>
    internal virtual Vector3 SortPosition => Transform.Position;

    /// <summary>The frame a camera last found it visible.</summary>
    internal int VisibleFrame { get; set; } = -1;

    /// <summary>Whether it was visible at the end of the last frame drawn (for the visibility messages).</summary>
    internal bool WasVisible { get; set; }

    /// <summary>The cull that last found it visible (for per-camera callbacks).</summary>
    internal int VisibleCull { get; set; } = -1;

    /// <summary>Sends the geometry of one material slot, drawn with one shader pass, to the back end.</summary>
    internal abstract void Submit(RenderContext context, in CameraView view, in RendererDraw draw);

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
        OnRendererEnabled();
    }

    protected sealed override void OnDisable()
    {
        RenderWorld.Renderers.Remove(this);
        OnRendererDisabled();
    }

    protected sealed override void OnDestroy()
    {
        RenderWorld.Renderers.Remove(this);
        foreach (var instance in _madeInstances)
        {
            DestroyImmediate(instance);
        }

        _madeInstances.Clear();
        OnRendererDestroyed();
    }

    /// <summary>A component of this object that the renderer draws from, found once and again after it is destroyed.</summary>
    private protected T? Sibling<T>(ref T? cache)
        where T : Component
    {
        if (cache == null || cache.IsDestroyed)
        {
            cache = GetComponent<T>();
        }

        return cache;
    }

    /// <summary>Sends triangles made this frame (world space) with the draw's material, pass and state and this renderer's block.</summary>
    private protected void SubmitGeometry(RenderContext context, in RendererDraw draw, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        var geometry = new GeometryDraw
        {
            Source = this,
            Vertices = vertices,
            Indices = indices,
            Material = draw.Material,
            Pass = draw.Pass,
            Properties = PropertyBlock,
            StateOverride = draw.StateOverride,
        };
        context.Backend.DrawGeometry(in geometry);
    }

    /// <summary>For renderer types that do more when they enable, disable or are destroyed.</summary>
    private protected virtual void OnRendererEnabled()
    {
    }

    private protected virtual void OnRendererDisabled()
    {
    }

    private protected virtual void OnRendererDestroyed()
    {
    }

    private Material Instance(int slot)
    {
        var instance = _instances[slot];
        if (IsAlive(instance))
        {
            return instance;
        }

        var source = _shared[slot] ?? DefaultMaterial;
        instance = new Material(source) { Name = source.Name + " (Instance)" };
        _instances[slot] = instance;
        _madeInstances.Add(instance);
        return instance;
    }
}
