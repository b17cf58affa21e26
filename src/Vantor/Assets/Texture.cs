using Vantor.Rendering;

namespace Vantor;

/// <summary>
/// Base of every image the renderers sample. The pixels (when there are any on the CPU) belong to the texture;
/// the GPU copy belongs to the back end that made it, which alone creates, updates and releases it.
/// </summary>
public abstract class Texture : EngineObject
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Clamp;

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode
    {
        get => _filterMode;
        set { _filterMode = value; ContentVersion++; }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set { _wrapMode = value; ContentVersion++; }
    }

    /// <summary>Counts changes a GPU copy must follow; a back end refreshes its copy when it holds an older count.</summary>
    internal int ContentVersion { get; set; }

    /// <summary>The back end's GPU copy, or null while none exists (always null without a window).</summary>
    internal GpuTexture? Gpu { get; set; }
}
