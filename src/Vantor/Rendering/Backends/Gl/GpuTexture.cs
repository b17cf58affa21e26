namespace Vantor.Rendering;

/// <summary>
/// A texture's GPU copy, created and released only by the back end that <see cref="Owner"/> names: a copy made by
/// a back end that is gone (its GL context closed) is never used again, the texture is uploaded afresh.
/// </summary>
internal sealed class GpuTexture
{
    public required object Owner { get; init; }

    /// <summary>The colour texture (the resolved one for a multisampled target); 0 for a depth-only target.</summary>
    public uint TextureId { get; set; }

    /// <summary>The framebuffer of a render texture (its colour and depth); 0 for sampled-only textures.</summary>
    public uint FramebufferId { get; set; }

    /// <summary>The depth texture of a render texture with depth bits.</summary>
    public uint DepthId { get; set; }

    /// <summary>For a multisampled target: the framebuffer drawn into and its renderbuffers; resolved into the textures when read.</summary>
    public uint MultisampleFramebufferId { get; set; }

    public uint MultisampleColorId { get; set; }

    public uint MultisampleDepthId { get; set; }

    /// <summary>True when the multisampled buffers were drawn into since the last resolve.</summary>
    public bool NeedsResolve { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>The texture's content version at the last upload.</summary>
    public int Version { get; set; } = -1;
}
