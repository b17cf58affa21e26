namespace Vantor.Rendering;

/// <summary>
/// What a back end drew in the current frame (from the start of the pipeline's frame to the end of the GUI pass):
/// draw calls, batches, shader-pass changes, vertices and triangles, draws merged into a batch, visible skinned
/// meshes; and the render textures it holds storage for now. The GL back end and the recording back end count
/// alike (<see cref="DrawBatching"/> decides the batches for both), so headless tests read the figures a window shows.
/// </summary>
public sealed class RenderStatistics
{
    private readonly HashSet<RenderTexture> _held = [];
    private readonly List<RenderTexture> _gone = [];

    /// <summary>Calls that drew primitives.</summary>
    public int DrawCalls { get; internal set; }

    /// <summary>Draw batches: one per draw call (a batch of quads and one mesh or blit alike).</summary>
    public int Batches { get; internal set; }

    /// <summary>Times a draw needed another shader pass or material set up than the draw before it.</summary>
    public int SetPassCalls { get; internal set; }

    public long Vertices { get; internal set; }

    public long Triangles { get; internal set; }

    /// <summary>Draws that joined a batch already open instead of making a draw call of their own.</summary>
    public int SavedByBatching { get; internal set; }

    /// <summary>Skinned mesh renderers the frame's cameras found visible (once per camera that sees one).</summary>
    public int VisibleSkinnedMeshes { get; internal set; }

    /// <summary>Renderers drawn into a shadow map; the engine draws no shadows, so always 0.</summary>
    public int ShadowCasters => 0;

    /// <summary>Render textures that have GPU storage now.</summary>
    public int RenderTextureCount => _held.Count;

    /// <summary>Their storage, colour and depth (and multisampled buffers), in bytes.</summary>
    public long RenderTextureBytes { get; private set; }

    /// <summary>The bytes a render texture's storage takes: colour and depth per pixel, times the samples of its multisampled buffers plus the resolved ones.</summary>
    public static long BytesOf(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int color = texture.Format switch
        {
            RenderTextureFormat.ARGBHalf => 8,
            RenderTextureFormat.Depth => 0,
            _ => 4,
        };
        int depth = texture.DepthBits switch
        {
            0 => 0,
            16 => 2,
            _ => 4,
        };
        long pixels = (long)texture.Width * texture.Height;
        int samples = texture.AntiAliasing > 1 ? texture.AntiAliasing + 1 : 1;
        return pixels * (color + depth) * samples;
    }

    /// <summary>Starts the counts of a new frame (the held render textures stay).</summary>
    internal void BeginFrame()
    {
        DrawCalls = 0;
        Batches = 0;
        SetPassCalls = 0;
        Vertices = 0;
        Triangles = 0;
        SavedByBatching = 0;
        VisibleSkinnedMeshes = 0;
    }

    internal void Hold(RenderTexture texture)
    {
        if (_held.Add(texture))
        {
            RenderTextureBytes += BytesOf(texture);
        }
    }

    internal void Release(RenderTexture texture)
    {
        if (_held.Remove(texture))
        {
            RenderTextureBytes -= BytesOf(texture);
        }
    }

    /// <summary>Lets go of the destroyed render textures (for back ends that hold no storage of their own).</summary>
    internal void ReleaseDestroyed()
    {
        foreach (var texture in _held)
        {
            if (texture.IsDestroyed)
            {
                _gone.Add(texture);
            }
        }

        foreach (var texture in _gone)
        {
            Release(texture);
        }

        _gone.Clear();
    }
}
