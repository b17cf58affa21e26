namespace Vantor.Rendering;

/// <summary>
/// The temporary render targets of a render context. A name gets a texture from a pool of released ones with the
/// same description and filter (made when there is none), so a steady frame makes no texture; each is also the
/// global texture of its name while it is held. A camera's targets go back to the pool at its clean-up; a texture
/// unused for <see cref="KeepFrames"/> frames is destroyed, and its GPU copy goes with it.
/// </summary>
internal sealed class TemporaryTargets
{
    public const int KeepFrames = 8;

    private readonly Dictionary<int, RenderTexture> _held = [];
    private readonly List<Free> _free = [];
    private readonly List<int> _releasing = [];
    private int _frame;

    public int HeldCount => _held.Count;

    public bool TryGet(int id, out RenderTexture texture) => _held.TryGetValue(id, out texture!);

    /// <summary>A texture for <paramref name="id"/>; false in <paramref name="allocated"/> when it came from the pool.</summary>
    public RenderTexture Get(int id, in RenderTextureDescriptor descriptor, FilterMode filter, out bool allocated)
    {
        if (_held.Remove(id, out var previous))
        {
            _free.Add(new Free(previous, _frame));
        }

        allocated = false;
        RenderTexture? texture = null;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var candidate = _free[i].Texture;
            if (candidate.Descriptor == descriptor && IsAlive(candidate))
            {
                texture = candidate;
                _free.RemoveAt(i);
                break;
            }
        }

        if (texture == null)
        {
            texture = new RenderTexture(descriptor);
            allocated = true;
        }

        texture.Name = Shader.PropertyName(id);
        if (texture.FilterMode != filter)
        {
            texture.FilterMode = filter;
        }

        _held[id] = texture;
        return texture;
    }

    public bool Release(int id, out RenderTexture texture)
    {
        if (!_held.Remove(id, out texture!))
        {
            return false;
        }

        _free.Add(new Free(texture, _frame));
        return true;
    }

    /// <summary>The ids held now, into a list kept for the purpose (the caller releases them).</summary>
    public List<int> HeldIds()
    {
        _releasing.Clear();
        foreach (int id in _held.Keys)
        {
            _releasing.Add(id);
        }

        return _releasing;
    }

    public void EndFrame()
    {
        _frame++;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            if (_frame - _free[i].LastUsed > KeepFrames || !IsAlive(_free[i].Texture))
            {
                EngineObject.DestroyImmediate(_free[i].Texture);
                _free.RemoveAt(i);
            }
        }
    }

    private static bool IsAlive(RenderTexture texture) => EngineObject.IsAlive(texture);

    private readonly record struct Free(RenderTexture Texture, int LastUsed);
}
