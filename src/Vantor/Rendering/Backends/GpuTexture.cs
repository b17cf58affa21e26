namespace Vantor.Rendering;

/// <summary>
/// A texture's GPU copy, created and released only by the back end that <see cref="Owner"/> names: a copy made by
/// a back end that is gone (its GL context closed) is never used again, the texture is uploaded afresh.
/// </summary>
internal sealed class GpuTexture
{
    public required object Owner { get; init; }

    public uint TextureId { get; set; }

    /// <summary>The framebuffer of a render texture; 0 for sampled-only textures.</summary>
    public uint FramebufferId { get; set; }

    public uint DepthId { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>The texture's content version at the last upload.</summary>
    public int Version { get; set; } = -1;
}
